using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The game's preferences: a flat map from keys to integers, floats or texts, kept in one JSON file.
///
/// Reads come from memory. Every write updates memory at once and wakes a writer thread, which takes
/// a copy of the whole map, turns it into JSON and replaces the file atomically (temporary file,
/// flush to disk, rename) — so the frame waits neither on the disk nor on the JSON (whose first use
/// costs some 25 ms), and the file always holds a complete, recent state.
/// <see cref="Flush"/> waits until every write so far is on disk (used on quit and by tests).
/// A file that cannot be read is kept aside under a new name and the game goes on with defaults.
/// </summary>
public sealed partial class PreferenceStore : IDisposable
{
    sealed class FileContent
    {
        [JsonPropertyName("ints")] public Dictionary<string, int> ints { get; set; } = new();
        [JsonPropertyName("floats")] public Dictionary<string, float> floats { get; set; } = new();
        [JsonPropertyName("strings")] public Dictionary<string, string> strings { get; set; } = new();
    }

    // The file's JSON code is made at build time: setting up the reflection-based serializer cost
    // the first read and the first write some 40 ms each.
    [JsonSourceGenerationOptions(WriteIndented = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
    [JsonSerializable(typeof(FileContent))]
    sealed partial class FileJson : JsonSerializerContext;

    readonly string path;
    readonly Log log;
    readonly FileContent content;
    readonly object gate = new();
    readonly Thread writer;
    bool changed;
    long writtenVersion;
    long queuedVersion;
    bool stopping;

    public PreferenceStore(string path, Log log)
    {
        this.path = path;
        this.log = log;
        AtomicFile.RemoveLeftovers(path);
        content = Load(path, log);
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "Preference writer" };
        writer.Start();
    }

    public string filePath => path;

    public bool HasKey(string key)
    {
        lock (gate) return content.ints.ContainsKey(key) || content.floats.ContainsKey(key) || content.strings.ContainsKey(key);
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return content.ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return content.floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return content.strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value) => Change(key, c => c.ints[key] = value);
    public void SetFloat(string key, float value) => Change(key, c => c.floats[key] = value);
    public void SetString(string key, string value) => Change(key, c => c.strings[key] = value);

    public void DeleteKey(string key)
    {
        if (HasKey(key)) Change(key, static _ => { });
    }

    void Change(string key, Action<FileContent> set)
    {
        lock (gate)
        {
            content.ints.Remove(key);
            content.floats.Remove(key);
            content.strings.Remove(key);
            set(content);
            changed = true;
            queuedVersion++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks until every write made so far is on disk (or the timeout passes); false on timeout.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        lock (gate)
        {
            while (writtenVersion < queuedVersion)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !writer.IsAlive) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    /// <summary>How many writes have reached the disk; a write is acknowledged once this passes its number.</summary>
    public long durableWrites
    {
        get { lock (gate) return writtenVersion; }
    }

    public long writes
    {
        get { lock (gate) return queuedVersion; }
    }

    void WriteLoop()
    {
        bool failing = false; // a folder that cannot be written to is told once, not at every change
        while (true)
        {
            FileContent snapshot;
            long version;
            lock (gate)
            {
                while (!changed && !stopping) Monitor.Wait(gate);
                if (!changed) return;
                // Copies keep the order of the keys, so the file reads as the map would.
                snapshot = new FileContent { ints = new(content.ints), floats = new(content.floats), strings = new(content.strings) };
                version = queuedVersion;
                changed = false;
            }
            try
            {
                AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(snapshot, FileJson.Default.FileContent));
                failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!failing) log.Error($"Preferences could not be saved to {path}: {e.Message}");
                failing = true;
            }
            lock (gate)
            {
                writtenVersion = version;
                Monitor.PulseAll(gate);
            }
        }
    }

    static FileContent Load(string path, Log log)
    {
        if (!File.Exists(path)) return new FileContent();
        try
        {
            var loaded = JsonSerializer.Deserialize(File.ReadAllBytes(path), FileJson.Default.FileContent);
            if (loaded == null) throw new JsonException("The file holds no object.");
            loaded.ints ??= new();
            loaded.floats ??= new();
            loaded.strings ??= new();
            return loaded;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = DamagedFile.KeepAside(path) ?? "(could not be moved)";
            log.Error($"Preferences in {path} could not be read ({e.Message}); kept aside as {aside}, starting with defaults.");
            return new FileContent();
        }
    }

    public void Dispose()
    {
        Flush();
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        writer.Join(TimeSpan.FromSeconds(5));
    }
}
