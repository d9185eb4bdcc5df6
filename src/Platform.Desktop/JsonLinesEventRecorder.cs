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
                WriteValue(writer, value);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // The SDK events carry texts, numbers, flags and string-keyed parameter maps; these are written
    // directly, which keeps the first event of a run from paying for the serializer's reflection.
    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int number:
                writer.WriteNumberValue(number);
                break;
            case long number:
                writer.WriteNumberValue(number);
                break;
            case float number when float.IsFinite(number):
                writer.WriteNumberValue(number);
                break;
            case double number when double.IsFinite(number):
                writer.WriteNumberValue(number);
                break;
            case IEnumerable<KeyValuePair<string, object>> map:
                writer.WriteStartObject();
                foreach ((string key, object item) in map)
                {
                    writer.WritePropertyName(key);
                    WriteValue(writer, item);
                }
                writer.WriteEndObject();
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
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
