using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Diagnostics;

namespace Platform.Desktop;

/// <summary>
/// Appends every event as one JSON object per line ("sdk", "name", "time", then the event's values)
/// to a file, normally "events.jsonl" in the persistent-data folder, and writes a log line for it.
/// Each line is written and flushed whole, so a killed process leaves at most the last line short.
/// Safe to call from any thread.
/// </summary>
public sealed class JsonLinesEventRecorder : IEventRecorder, IDisposable
{
    public const string DefaultFileName = "events.jsonl";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Event texts are Chinese, Portuguese and so on; keep them readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Lock gate = new();
    private readonly FileStream stream;

    public JsonLinesEventRecorder(string path)
    {
        FilePath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    public string FilePath { get; }

    public static string FormatLine(SdkEvent sdkEvent, DateTime timeUtc)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("sdk", sdkEvent.Sdk);
            writer.WriteString("name", sdkEvent.Name);
            writer.WriteString("time", timeUtc.ToString("O"));
            foreach ((string key, object? value) in sdkEvent.Values)
            {
                writer.WritePropertyName(key);
                JsonSerializer.Serialize(writer, value, value?.GetType() ?? typeof(object));
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Record(SdkEvent sdkEvent)
    {
        string line = FormatLine(sdkEvent, DateTime.UtcNow);
        byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
        lock (gate)
        {
            try
            {
                stream.Write(bytes);
                stream.Flush();
            }
            catch (IOException e)
            {
                Log.Error($"Could not write the event to \"{FilePath}\": {e.Message}");
            }
        }
        Log.Info($"[{sdkEvent.Sdk}] {line}");
    }

    public void Dispose()
    {
        lock (gate)
        {
            stream.Dispose();
        }
    }
}
