using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Render;

/// <summary>
/// A full-screen pass on its camera's picture: the picture is drawn through the named shader with these
/// parameters (set by name, as the shader declares its uniforms). Several effects on one camera run in
/// component order. Built-in shaders of the desktop renderer: "grid" and "copy".
/// </summary>
public sealed class ImageEffect : Component
{
    private Dictionary<string, float> _floats = new();
    private Dictionary<string, int> _ints = new();
    private Dictionary<string, Vector4> _vectors = new();

    public string Shader { get; set; } = "copy";

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetInt(string name, int value) => _ints[name] = value;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public void SetColor(string name, Color color) => _vectors[name] = color.ToVector4();

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public int GetInt(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public bool HasParameter(string name) => _floats.ContainsKey(name) || _ints.ContainsKey(name) || _vectors.ContainsKey(name);

    protected internal override void OnCloned(Component original)
    {
        // copies get their own parameter tables
        var o = (ImageEffect)original;
        _floats = new Dictionary<string, float>(o._floats);
        _ints = new Dictionary<string, int>(o._ints);
        _vectors = new Dictionary<string, Vector4>(o._vectors);
    }
}
