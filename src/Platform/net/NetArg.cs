using System.Diagnostics.CodeAnalysis;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Net;

/// <summary>
/// How one argument type of a message travels: the same object writes a value and reads it back, so a message's
/// writer and reader cannot drift apart. Codecs are shared, stateless singletons; a value type goes through
/// them without boxing.
/// </summary>
public abstract class NetArg<T>
{
    /// <summary>Writes <paramref name="value"/>; null travels as the encoding's empty value (no object, empty text…).</summary>
    public abstract void Write(NetworkWriter w, [AllowNull] T value);

    /// <summary>Reads one value; a short frame throws <see cref="NetworkReadException"/>.</summary>
    public abstract T Read(NetworkReader r);
}

/// <summary>The codecs of the writer's own encodings, and a way to make one from a write and a read routine.</summary>
public static class NetArgs
{
    /// <summary>An object reference as its network id (0 for none); reads as null for an id this machine does not know.</summary>
    public static readonly NetArg<GameObject?> Object = new ObjectArg();
    public static readonly NetArg<NetworkIdentity?> Identity = new IdentityArg();
    /// <summary>A network id as a plain packed number, not resolved to an object.</summary>
    public static readonly NetArg<uint> NetId = new NetIdArg();
    /// <summary>An int as its packed bit pattern (a negative value takes five bytes).</summary>
    public static readonly NetArg<int> Int = new IntArg();
    public static readonly NetArg<bool> Bool = new BoolArg();
    public static readonly NetArg<float> Float = new FloatArg();
    /// <summary>Text with a 2-byte byte count, then UTF-8; null is written as empty and always read back as "".</summary>
    public static readonly NetArg<string> String = new StringArg();
    public static readonly NetArg<System.Numerics.Vector3> Vector3 = new Vector3Arg();
    public static readonly NetArg<System.Numerics.Quaternion> Quaternion = new QuaternionArg();

    /// <summary>A codec from a write and a read routine, e.g. a record type's own static pair.</summary>
    public static NetArg<T> Of<T>(Action<NetworkWriter, T> write, Func<NetworkReader, T> read) => new DelegateArg<T>(write, read);

    private sealed class ObjectArg : NetArg<GameObject?>
    {
        public override void Write(NetworkWriter w, GameObject? value) => w.WriteGameObject(value);
        public override GameObject? Read(NetworkReader r) => r.ReadGameObject();
    }

    private sealed class IdentityArg : NetArg<NetworkIdentity?>
    {
        public override void Write(NetworkWriter w, NetworkIdentity? value) => w.WriteIdentity(value);
        public override NetworkIdentity? Read(NetworkReader r) => r.ReadIdentity();
    }

    private sealed class NetIdArg : NetArg<uint>
    {
        public override void Write(NetworkWriter w, uint value) => w.WriteNetId(value);
        public override uint Read(NetworkReader r) => r.ReadNetId();
    }

    private sealed class IntArg : NetArg<int>
    {
        public override void Write(NetworkWriter w, int value) => w.WriteInt(value);
        public override int Read(NetworkReader r) => r.ReadInt();
    }

    private sealed class BoolArg : NetArg<bool>
    {
        public override void Write(NetworkWriter w, bool value) => w.WriteBool(value);
        public override bool Read(NetworkReader r) => r.ReadBool();
    }

    private sealed class FloatArg : NetArg<float>
    {
        public override void Write(NetworkWriter w, float value) => w.WriteFloat(value);
        public override float Read(NetworkReader r) => r.ReadFloat();
    }

    private sealed class StringArg : NetArg<string>
    {
        public override void Write(NetworkWriter w, [AllowNull] string value) => w.WriteString(value);
        public override string Read(NetworkReader r) => r.ReadString();
    }

    private sealed class Vector3Arg : NetArg<System.Numerics.Vector3>
    {
        public override void Write(NetworkWriter w, System.Numerics.Vector3 value) => w.WriteVector3(value);
        public override System.Numerics.Vector3 Read(NetworkReader r) => r.ReadVector3();
    }

    private sealed class QuaternionArg : NetArg<System.Numerics.Quaternion>
    {
        public override void Write(NetworkWriter w, System.Numerics.Quaternion value) => w.WriteQuaternion(value);
        public override System.Numerics.Quaternion Read(NetworkReader r) => r.ReadQuaternion();
    }

    private sealed class DelegateArg<T> : NetArg<T>
    {
        private readonly Action<NetworkWriter, T> _write;
        private readonly Func<NetworkReader, T> _read;

        public DelegateArg(Action<NetworkWriter, T> write, Func<NetworkReader, T> read)
        {
            _write = write ?? throw new ArgumentNullException(nameof(write));
            _read = read ?? throw new ArgumentNullException(nameof(read));
        }

        public override void Write(NetworkWriter w, [AllowNull] T value) => _write(w, value!);
        public override T Read(NetworkReader r) => _read(r);
    }
}
