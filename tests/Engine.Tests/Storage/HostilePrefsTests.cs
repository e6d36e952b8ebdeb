/*
 * Feeds KeyValueStore preference files that are not UTF-8 or not JSON, and checks that the file is
 * moved aside, the store has no keys and a warning is logged. Each test writes raw bytes to
 * prefs.json and starts the log capture before it builds the store, because the constructor does
 * the loading. xUnit makes a new instance for each case, so each gets its own folder.
 */
using System.Text;

namespace Sandbox.Engine.Tests.Storage;

public class HostilePrefsTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The value is pasted in unescaped, so a quote or backslash in it would change the JSON around
    /// it.
    /// </summary>
    private static byte[] Prefs(string value) =>
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"Sens\":{\"type\":\"int\",\"value\":7},\"Name\":{\"type\":\"string\",\"value\":\"" + value + "\"}}}");

    public static TheoryData<string, byte[]> NotUtf8() => new()
    {
        { "a stray byte in a value", Prefs("ab").Select(b => b == (byte)'a' ? (byte)0xFF : b).ToArray() },
        { "a lone continuation byte in a key", Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"S").Concat(new byte[] { 0x80 }).Concat(Encoding.UTF8.GetBytes("\":{\"type\":\"int\",\"value\":1}}}")).ToArray() },
        { "a cut-off sequence", Prefs("x").Concat(new byte[] { 0xE2, 0x82 }).ToArray() },
    };

    [Theory]
    [MemberData(nameof(NotUtf8))]
    public void BytesThatAreNotUtf8_AreMovedAside_AndTheStoreStartsEmpty(string what, byte[] bytes)
    {
        File.WriteAllBytes(_dir.File("prefs.json"), bytes);
        using var log = Log.Capture();
        var store = new KeyValueStore(_dir.Path);
        Assert.Empty(store.Keys);
        Assert.False(File.Exists(_dir.File("prefs.json")), what);
        // Compares bytes, not text, since decoding would replace the invalid ones and could hide a
        // change.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.corrupt-*"))));
        Assert.Contains(log.Warnings, m => m.Contains("moved"));
    }

    [Theory]
    [InlineData(2 * 1024 * 1024, true)]  // huge: refused unread
    [InlineData(64 * 1024, false)]       // small but broken: refused as JSON
    public void FileStartingWithT_IsRefused_AndQuotedBriefly(int size, bool tooBig)
    {
        var bytes = new byte[size];
        new Random(13).NextBytes(bytes);
        // Maps each byte to a lowercase letter, for example 200 % 26 = 18 gives 's', so the file
        // has no quotes, spaces or line breaks.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)('a' + bytes[i] % 26);
        bytes[0] = (byte)'t';
        File.WriteAllBytes(_dir.File("prefs.json"), bytes);

        using var log = Log.Capture();
        var store = new KeyValueStore(_dir.Path);
        Assert.Empty(store.Keys);
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.corrupt-*"));
        var warning = Assert.Single(log.Warnings);
        Assert.True(warning.Length < 600, $"a warning of {warning.Length} characters");
        Assert.Equal(tooBig, warning.Contains("bytes"));
    }
}
