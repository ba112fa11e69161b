/*
 * Fixes the message kind numbers and hashes class and message names into the ids MessageRegistry
 * looks entries up by.
 */
namespace Grimhold.Platform.Net;

public enum MessageKind : ushort
{
    ObjectDestroy = 1,
    Rpc = 2,
    Spawn = 3,
    Command = 5,
    UpdateVars = 8,
    SceneChange = 9,
    Ready = 10,
    AddPlayer = 11,
    SpawnScene = 12,
}

public static class MessageIds
{
    /// <summary>32-bit string hash: from 0, hash = hash * 31 + c for each UTF-16 code unit, wrapping.</summary>
    public static uint Hash(string text)
    {
        uint h = 0;
        // "ab" gives 97, then 97 * 31 + 98 = 3105.
        foreach (char c in text) h = unchecked(h * 31 + c);
        return h;
    }

    /// <summary>
    /// Renaming a class or message changes its id, so both ends must use identical names.
    /// </summary>
    public static uint CommandId(string className, string name) => Hash(className + ":Cmd:" + name);
    public static uint RpcId(string className, string name) => Hash(className + ":Rpc:" + name);
}
