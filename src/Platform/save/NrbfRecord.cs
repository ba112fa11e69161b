namespace Grimhold.Platform.Save;

/// <summary>The member types our class records use.</summary>
public enum NrbfMemberType
{
    /// <summary>Primitive Int32: 4 bytes little-endian.</summary>
    Int32,
    /// <summary>Primitive Boolean: one byte 0 or 1.</summary>
    Boolean,
    /// <summary>A text member, written as a string object record.</summary>
    String,
}

/// <summary>One named, typed member of a class record.</summary>
public readonly record struct NrbfMember(string Name, NrbfMemberType Type);

/// <summary>
/// The shape of one class record: its class name and its members in file order. A save record describes
/// itself with one of these and hands over its values as a flat list in the same order.
/// </summary>
public sealed class NrbfClassShape
{
    public NrbfClassShape(string className, IEnumerable<NrbfMember> members)
    {
        if (string.IsNullOrEmpty(className)) throw new ArgumentException("A class record needs a name.", nameof(className));
        ClassName = className;
        Members = members.ToArray();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in Members)
        {
            if (string.IsNullOrEmpty(m.Name)) throw new ArgumentException("Member names cannot be empty.", nameof(members));
            if (!seen.Add(m.Name)) throw new ArgumentException($"Member {m.Name} appears twice.", nameof(members));
        }
    }

    public string ClassName { get; }
    public IReadOnlyList<NrbfMember> Members { get; }

    /// <summary>Checks that <paramref name="values"/> match the members one to one (int, bool, string or null).</summary>
    internal void CheckValues(IReadOnlyList<object?> values)
    {
        if (values.Count != Members.Count)
            throw new ArgumentException($"{ClassName} has {Members.Count} members but {values.Count} values were given.");
        for (int i = 0; i < Members.Count; i++)
        {
            var m = Members[i];
            bool ok = m.Type switch
            {
                NrbfMemberType.Int32 => values[i] is int,
                NrbfMemberType.Boolean => values[i] is bool,
                _ => values[i] is null or string,
            };
            if (!ok) throw new ArgumentException($"{ClassName}.{m.Name} is {m.Type} but was given {values[i]?.GetType().Name ?? "null"}.");
        }
    }
}

/// <summary>A stream that does not hold one readable record of the expected class.</summary>
public sealed class NrbfFormatException : Exception
{
    public NrbfFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
