using System.Text.Json;
using Tovrin.Sandbox.Scene;

namespace Tovrin.Sandbox.Http;

/// <summary>
/// The read-only page at <see cref="Path"/>: where every player and creature stands and how it is, so that a test
/// playing the client from outside (or a person at a browser) can see what the server holds without touching it.
/// </summary>
public static class StatePage
{
    public const string Path = "/sandbox/state";

    /// <summary>
    /// <c>{"entities":[{"scene":1001,"line":1,"id":7,"player":true,"sheet":0,"x":0,"y":0,"z":-40,"hp":1000,"state":0,"owner":0}, ...]}</c>.
    /// </summary>
    public static byte[] Write(IEnumerable<SceneView.Standing> standings)
    {
        ArgumentNullException.ThrowIfNull(standings);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("entities");
            foreach (var s in standings)
            {
                json.WriteStartObject();
                json.WriteNumber("scene", s.SceneId);
                json.WriteNumber("line", s.LineId);
                json.WriteNumber("id", s.Id);
                json.WriteBoolean("player", s.IsPlayer);
                json.WriteNumber("sheet", s.SheetId);
                json.WriteNumber("x", s.Position.X);
                json.WriteNumber("y", s.Position.Y);
                json.WriteNumber("z", s.Position.Z);
                json.WriteNumber("hp", s.Hp);
                json.WriteNumber("state", s.State);
                json.WriteNumber("owner", s.OwnerId);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }
}
