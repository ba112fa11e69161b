using System.Formats.Nrbf;

namespace Grimhold.Platform.Save;

/// <summary>The member values found in one decoded class record, by member name.</summary>
public sealed class NrbfValues
{
    private readonly Dictionary<string, object> _values;

    internal NrbfValues(Dictionary<string, object> values, List<string> missing, List<string> ignored)
    {
        _values = values;
        Missing = missing;
        Ignored = ignored;
    }

    /// <summary>Members of the shape that the stream does not have.</summary>
    public IReadOnlyList<string> Missing { get; }
    /// <summary>Members of the stream that the shape does not know (skipped).</summary>
    public IReadOnlyList<string> Ignored { get; }

    public bool Has(string name) => _values.ContainsKey(name);

    public int GetInt32(string name, int fallback) => _values.TryGetValue(name, out var v) ? (int)v : fallback;
    public bool GetBoolean(string name, bool fallback) => _values.TryGetValue(name, out var v) ? (bool)v : fallback;
    public string GetString(string name, string fallback) => _values.TryGetValue(name, out var v) ? (string)v : fallback;
}

/// <summary>
/// Reads one class record from an MS-NRBF stream through the safe decoder of System.Formats.Nrbf. Members are
/// matched by name, so their order in the stream does not matter; a text member may be a string object, a
/// reference to a string object written earlier, or a null object (read as ""). A member whose value is not of
/// the expected type, a root of another class, or any stream the decoder rejects is an error.
/// </summary>
public static class NrbfReader
{
    /// <summary>Decodes the record or throws <see cref="NrbfFormatException"/> saying what is wrong.</summary>
    public static NrbfValues Read(Stream input, NrbfClassShape shape)
    {
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(input, leaveOpen: true);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new NrbfFormatException($"not a readable serialization stream ({ex.GetType().Name}: {ex.Message})", ex);
        }

        if (root is not ClassRecord record)
            throw new NrbfFormatException($"the root object is a {root.RecordType} record, not the class {shape.ClassName}");

        string className;
        try { className = record.TypeName.FullName; }
        catch (Exception ex) when (ex is not OutOfMemoryException) { throw new NrbfFormatException("the root class has no readable name", ex); }
        if (!string.Equals(className, shape.ClassName, StringComparison.Ordinal))
            throw new NrbfFormatException($"the root object is of class \"{className}\", not \"{shape.ClassName}\"");

        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var missing = new List<string>();
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in shape.Members)
        {
            known.Add(m.Name);
            if (!record.HasMember(m.Name)) { missing.Add(m.Name); continue; }
            object? raw;
            try { raw = record.GetRawValue(m.Name); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new NrbfFormatException($"member {m.Name} cannot be read ({ex.Message})", ex);
            }
            object? value = m.Type switch
            {
                NrbfMemberType.Int32 => raw as int?,
                NrbfMemberType.Boolean => raw as bool?,
                _ => raw is null ? "" : raw as string,
            };
            if (value == null)
                throw new NrbfFormatException($"member {m.Name} should be {m.Type} but holds {Describe(raw)}");
            values[m.Name] = value;
        }

        var ignored = record.MemberNames.Where(n => !known.Contains(n)).ToList();
        return new NrbfValues(values, missing, ignored);
    }

    /// <summary>Like <see cref="Read"/>, but reports a bad stream through <paramref name="error"/> instead of throwing.</summary>
    public static bool TryRead(Stream input, NrbfClassShape shape, out NrbfValues? values, out string? error)
    {
        try
        {
            values = Read(input, shape);
            error = null;
            return true;
        }
        catch (NrbfFormatException ex)
        {
            values = null;
            error = ex.Message;
            return false;
        }
    }

    private static string Describe(object? raw) => raw switch
    {
        null => "null",
        SerializationRecord r => $"a {r.RecordType} record",
        _ => $"a {raw.GetType().Name}",
    };
}
