namespace Tovrin.Sandbox.Http;

/// <summary>How the sandbox answers a path: switches a test flips to exercise the client's fallbacks.</summary>
public enum HttpMode
{
    /// <summary>The document (or the endpoint's answer) with status 200.</summary>
    Normal,

    /// <summary>Holds the answer until <see cref="SandboxHttpServer.ReleaseSlow"/> (or the server stops).</summary>
    Slow,

    /// <summary>Status 500 with a short text.</summary>
    Failing,

    /// <summary>Status 200 with an empty body.</summary>
    Empty,

    /// <summary>Status 200 with the body "[error]".</summary>
    ErrorBody,

    /// <summary>Status 200 with an HTML page instead of the document.</summary>
    Html,

    /// <summary>Status 404.</summary>
    Missing,

    /// <summary>Status 200 with a chunked body of <see cref="SandboxHttpServer.HostileBodyBytes"/> and no length.</summary>
    Endless,

    /// <summary>Status 200 announcing a length of <see cref="SandboxHttpServer.HostileBodyBytes"/>, then sending it.</summary>
    Huge,

    /// <summary>Status 200 with a small gzip body that unpacks to <see cref="SandboxHttpServer.HostileBodyBytes"/>.</summary>
    GzipBomb,

    /// <summary>Status 200 with an XML document whose DTD declares entities that expand a billion-fold.</summary>
    EntityExpansion,

    /// <summary>Status 503: the service is there but cannot answer now.</summary>
    Unavailable,

    /// <summary>A file answered whole but one byte longer than it is, with a length that says so.</summary>
    WrongLength,

    /// <summary>A file answered in small pieces with pauses between them (<see cref="SandboxHttpServer.SlowBodyPause"/>).</summary>
    SlowBody,

    /// <summary>
    /// A file sent only as fast as the test allows (<see cref="SandboxHttpServer.Allow"/>), its connection closed
    /// once at each offset of <see cref="SandboxHttpServer.CutAt"/>: a throttled link that drops.
    /// </summary>
    Gated,

    /// <summary>A file whose answer announces its whole length, sends half of it and closes the connection.</summary>
    ShortBody,

    /// <summary>A file answered with one byte changed: its length agrees with its list, its hash does not.</summary>
    Tampered,

    /// <summary>On a list: the list answered as it is, its signature with one byte changed.</summary>
    BadSignature,

    /// <summary>On a list: the list answered as it is, its signature not found (404).</summary>
    Unsigned,

    /// <summary>On a bundle: its bytes changed after signing, and the lists beside it answered with its hash made to match.</summary>
    ChangedAfterSigning,
}
