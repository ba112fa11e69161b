using System.Text.Json;
using System.Text;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Scripting;

/// <summary>
/// The scene as JSON: one entry per live object (persistent ones included, templates not), in creation order:
/// {"path", "name", "active" (active in the hierarchy), "tag", "position" [x, y, z], "text" (only when the
/// object shows a text or an input field)}.
/// </summary>
public static class SceneDump
{
    /// <summary>The JSON text: an array with one object a line.</summary>
    public static string ToJson(World world)
    {
        var sb = new StringBuilder("[\n");
        bool first = true;
        var opts = new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        foreach (var o in world.Objects)
        {
            if (o.IsDestroyed || o.IsTemplate) continue;
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, opts))
            {
                w.WriteStartObject();
                w.WriteString("path", o.Transform.Path);
                w.WriteString("name", o.Name);
                w.WriteBoolean("active", o.ActiveInHierarchy);
                w.WriteString("tag", o.Tag);
                var p = o.Transform.Position;
                w.WriteStartArray("position");
                Num(w, p.X); Num(w, p.Y); Num(w, p.Z);
                w.WriteEndArray();
                var text = TextOf(o);
                if (text != null) w.WriteString("text", text);
                w.WriteEndObject();
            }
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  ").Append(Encoding.UTF8.GetString(ms.ToArray()));
        }
        return sb.Append("\n]\n").ToString();
    }

    private static void Num(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(MathF.Round(v, 4));
        else w.WriteNullValue();
    }

    private static string? TextOf(GameObject o)
    {
        var field = o.GetComponent<UI.InputField>();
        if (field != null) return field.Text;
        return o.GetComponent<UI.Text>()?.Value;
    }

    /// <summary>Writes the dump through a temporary file renamed over <paramref name="path"/>.</summary>
    public static void Write(World world, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        File.WriteAllText(tmp, ToJson(world), new UTF8Encoding(false));
        File.Move(tmp, full, overwrite: true);
    }
}
