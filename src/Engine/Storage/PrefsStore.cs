using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tovrin.Engine;

/// <summary>
/// A typed key–value store in one JSON file. Entries are integers, floats, texts or flags; a key holds one kind at
/// a time and a typed read of another kind gives the default. The file is read on first use and written only by
/// <see cref="Save"/>, through a temporary file and a rename, so an interrupted save leaves the previous file. A
/// file that cannot be parsed is set aside as "&lt;file&gt;.corrupt-&lt;n&gt;" and the store starts empty.
/// Every member is thread-safe.
/// </summary>
public sealed class PrefsStore
{
    /// <summary>A larger file is not read: preferences are small, and the cap keeps a stray file from filling memory.</summary>
    public const long MaxFileBytes = 16L << 20;

    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";
    private const string BoolSection = "bool";

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = true,
        // The file is read by people too: keep non-Latin keys and texts readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Lock m_lock = new();
    private Dictionary<string, Entry>? m_entries;
    private bool m_dirty;

    public PrefsStore(string filePath) => FilePath = Path.GetFullPath(filePath);

    public string FilePath { get; }

    /// <summary>Whether there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool IsDirty
    {
        get
        {
            lock (m_lock)
            {
                return m_dirty;
            }
        }
    }

    private enum Kind : byte
    {
        Int,
        Float,
        String,
        Bool,
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            return Entries.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        TryGet(key, Kind.Bool, out var e) ? e.Int != 0 : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>Stores a text; null is stored as the empty text.</summary>
    public void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    public void SetBool(string key, bool value) => Set(key, new Entry(Kind.Bool, value ? 1 : 0, 0f, null));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            m_dirty |= Entries.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (m_lock)
        {
            if (Entries.Count > 0)
            {
                Entries.Clear();
                m_dirty = true;
            }
        }
    }

    /// <summary>
    /// Writes the changes to the file. Gives false, logs the reason and keeps the changes in memory (for a later
    /// save) when the file cannot be written; the file on disk then still holds the last good save.
    /// </summary>
    public bool Save()
    {
        lock (m_lock)
        {
            if (!m_dirty)
            {
                return true;
            }

            try
            {
                AtomicFile.Write(FilePath, Serialize(Entries));
                m_dirty = false;
                return true;
            }
            catch (Exception e) when (AtomicFile.IsIoFailure(e))
            {
                Log.Error($"Could not save the preferences to {FilePath}: {e.Message}");
                return false;
            }
        }
    }

    private Dictionary<string, Entry> Entries => m_entries ??= Load();

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            return Entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            if (!Entries.TryGetValue(key, out var old) || old != entry)
            {
                Entries[key] = entry;
                m_dirty = true;
            }
        }
    }

    private Dictionary<string, Entry> Load()
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists)
            {
                return new Dictionary<string, Entry>(StringComparer.Ordinal);
            }

            if (info.Length > MaxFileBytes)
            {
                return SetAside($"it is larger than {MaxFileBytes} bytes");
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            Log.Error($"Could not read the preferences from {FilePath}: {e.Message}; starting with none");
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }

        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return SetAside(e.Message);
        }
    }

    /// <summary>Moves an unreadable file out of the way, so it is kept for inspection and the next save starts afresh.</summary>
    private Dictionary<string, Entry> SetAside(string reason)
    {
        try
        {
            string aside;
            var n = 1;
            while (File.Exists(aside = string.Create(CultureInfo.InvariantCulture, $"{FilePath}.corrupt-{n}")))
            {
                n++;
            }

            File.Move(FilePath, aside);
            Log.Error($"The preferences file {FilePath} is corrupt ({reason}); it was set aside as {Path.GetFileName(aside)} and the preferences start empty");
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            Log.Error($"The preferences file {FilePath} is corrupt ({reason}) and could not be set aside: {e.Message}; the preferences start empty");
        }

        return new Dictionary<string, Entry>(StringComparer.Ordinal);
    }

    private static Dictionary<string, Entry> Parse(byte[] bytes)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }

        foreach (var section in doc.RootElement.EnumerateObject())
        {
            // Sections of a later version are skipped rather than failing the whole file.
            if (!TryGetSectionKind(section.Name, out var kind))
            {
                continue;
            }

            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"\"{section.Name}\" is not an object");
            }

            foreach (var item in section.Value.EnumerateObject())
            {
                entries[item.Name] = ReadEntry(kind, item);
            }
        }

        return entries;
    }

    private static bool TryGetSectionKind(string name, out Kind kind)
    {
        (var known, kind) = name switch
        {
            IntSection => (true, Kind.Int),
            FloatSection => (true, Kind.Float),
            StringSection => (true, Kind.String),
            BoolSection => (true, Kind.Bool),
            _ => (false, Kind.Int),
        };
        return known;
    }

    private static Entry ReadEntry(Kind kind, JsonProperty item)
    {
        var v = item.Value;
        switch (kind)
        {
            case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                return new Entry(Kind.Int, i, 0f, null);
            case Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f):
                return new Entry(Kind.Float, 0, f, null);
            case Kind.Float when v.ValueKind == JsonValueKind.String && TryParseNonFinite(v.GetString(), out var nf):
                return new Entry(Kind.Float, 0, nf, null);
            case Kind.String when v.ValueKind == JsonValueKind.String:
                return new Entry(Kind.String, 0, 0f, v.GetString());
            case Kind.Bool when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                return new Entry(Kind.Bool, v.GetBoolean() ? 1 : 0, 0f, null);
            default:
                throw new FormatException($"the entry \"{item.Name}\" is not a valid {kind.ToString().ToLowerInvariant()}");
        }
    }

    private static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            w.WriteStartObject();
            WriteSection(w, entries, Kind.Int, IntSection);
            WriteSection(w, entries, Kind.Float, FloatSection);
            WriteSection(w, entries, Kind.String, StringSection);
            WriteSection(w, entries, Kind.Bool, BoolSection);
            w.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteSection(Utf8JsonWriter w, Dictionary<string, Entry> entries, Kind kind, string name)
    {
        w.WriteStartObject(name);
        // Sorted keys keep the file stable from one save to the next.
        foreach (var (key, e) in entries.Where(p => p.Value.Kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (kind)
            {
                case Kind.Int:
                    w.WriteNumber(key, e.Int);
                    break;
                case Kind.Float when float.IsFinite(e.Float):
                    w.WriteNumber(key, e.Float);
                    break;
                case Kind.Float:
                    // JSON has no NaN or infinity: they are written as their invariant text.
                    w.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                case Kind.String:
                    w.WriteString(key, e.Text);
                    break;
                default:
                    w.WriteBoolean(key, e.Int != 0);
                    break;
            }
        }

        w.WriteEndObject();
    }

    private static bool TryParseNonFinite(string? text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return !float.IsFinite(value);
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
