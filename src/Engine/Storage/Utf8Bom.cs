namespace Bonkaroo.Engine.Storage;

/// <summary>
/// The UTF-8 byte-order mark that Windows editors (Notepad, older Visual Studio) put in front of a saved file.
/// <see cref="System.Text.Json"/> refuses it when parsing raw bytes, so our JSON readers cut it off first.
/// </summary>
internal static class Utf8Bom
{
    /// <summary>The bytes after a leading EF BB BF, or all of them when there is none.</summary>
    public static ReadOnlyMemory<byte> Skip(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF
            ? bytes.AsMemory(3)
            : bytes.AsMemory();
}
