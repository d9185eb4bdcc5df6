using System.Globalization;
using System.Text.Json;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Spatial;

/// <summary>
/// Scene-file forms of the math value types: vectors as arrays <c>[x, y]</c> / <c>[x, y, z]</c> or
/// objects <c>{"x": .., "y": ..}</c>; colours as <c>"#RRGGBB"</c>, <c>"#RRGGBBAA"</c>, arrays
/// <c>[r, g, b]</c> / <c>[r, g, b, a]</c> or objects, with alpha 1 when it is left out. A value of
/// another form raises a <see cref="FormatException"/>, which the scene builder reports with the setting's place.
/// </summary>
public static class ValueSettingConverters
{
    public static void Register(SettingConverters converters)
    {
        converters.Register(typeof(Vector2), (value, _, _) =>
        {
            float[] n = Numbers(value, ["x", "y"], 2, 2, 0f);
            return new Vector2(n[0], n[1]);
        });
        converters.Register(typeof(Vector3), (value, _, _) =>
        {
            float[] n = Numbers(value, ["x", "y", "z"], 2, 3, 0f);
            return new Vector3(n[0], n[1], n[2]);
        });
        converters.Register(typeof(Color), (value, _, _) =>
        {
            if (value.ValueKind == JsonValueKind.String)
            {
                return ParseHex(value.GetString()!);
            }
            float[] n = Numbers(value, ["r", "g", "b", "a"], 3, 4, 1f);
            return new Color(n[0], n[1], n[2], n[3]);
        });
    }

    private static Color ParseHex(string text)
    {
        string hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint bits))
        {
            throw new FormatException($"\"{text}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        if (hex.Length == 6)
        {
            bits = (bits << 8) | 0xFF;
        }
        return Color.FromBytes((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
    }

    // Reads up to `most` numbers from an array or an object; those past `least` may be left out and take the fallback.
    private static float[] Numbers(JsonElement value, string[] names, int least, int most, float fallback)
    {
        var result = new float[most];
        for (int i = least; i < most; i++)
        {
            result[i] = fallback;
        }
        try
        {
            if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() >= least && value.GetArrayLength() <= most)
            {
                int i = 0;
                foreach (JsonElement item in value.EnumerateArray())
                {
                    result[i++] = item.GetSingle();
                }
                return result;
            }
            if (value.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty property in value.EnumerateObject())
                {
                    int index = Array.FindIndex(names, n => string.Equals(n, property.Name, StringComparison.OrdinalIgnoreCase));
                    if (index < 0)
                    {
                        throw new FormatException($"unknown component \"{property.Name}\" in {value.GetRawText()}");
                    }
                    result[index] = property.Value.GetSingle();
                }
                return result;
            }
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException($"{value.GetRawText()} holds something that is not a number", e);
        }
        throw new FormatException($"{value.GetRawText()} must be an array of {least} to {most} numbers or an object with {string.Join(", ", names)}");
    }
}
