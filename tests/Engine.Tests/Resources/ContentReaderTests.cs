/*
 * Feeds hand-made bytes and text to the content reader and checks that a fault comes back as a
 * ContentException with a reason and its place in the file. Parsing faults are driven from the
 * Faults table, while faults in well-formed documents are provoked by asking a node for something
 * it cannot give. The remaining tests cover leniency in the input and paths that cannot be read.
 */
using System.Text;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Resources;

public class ContentReaderTests
{
    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Lines and columns count from 1; a 0 means that the position is not checked. In the UTF-8 row
    /// the text before the bad byte is 13 bytes long, so the fault is at column 14.
    /// </summary>
    public static TheoryData<string, byte[], int, int, string> Faults => new()
    {
        // what, bytes, line, column, reason
        { "duplicate key", Utf8("{\n  \"a\": 1,\n  \"a\": 2\n}"), 3, 3, "\"a\" appears twice" },
        { "duplicate key deep", Utf8("{ \"x\": [ {}, { \"b\": 1, \"b\": 1 } ] }"), 1, 24, "appears twice" },
        { "number too large", Utf8("{\n \"size\": 1e400 }"), 2, 10, "too large" },
        { "invalid UTF-8", [.. Utf8("{ \"name\": \"ab"), 0xC3, 0x28, .. Utf8("\" }")], 1, 14, "not valid UTF-8" },
        { "truncated", Utf8("{ \"a\": [1, 2"), 1, 0, "malformed JSON" },
        { "empty", [], 0, 0, "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultsNameTheFileLineAndColumn(string what, byte[] bytes, int line, int column, string reason)
    {
        var e = Assert.Throws<ContentException>(() => ContentReader.ParseJson(bytes, "x/File.json"));
        Assert.True(e.Reason.Contains(reason), $"{what}: {e.Message}");
        Assert.StartsWith("x/File.json: ", e.Message);
        if (line > 0) Assert.True(e.Line == line && (column == 0 || e.Column == column), $"{what}: at {e.Line}:{e.Column}, {e.Message}");
    }

    [Fact]
    public void AByteOrderMarkCommentsAndTrailingCommasAreFine()
    {
        // The first three bytes are the UTF-8 byte order mark, which must not be taken for
        // content.
        var doc = ContentReader.ParseJson([0xEF, 0xBB, 0xBF, .. Utf8("// note\n{ \"a\": [1, 2,], }")], "f.json");
        Assert.Equal(2, doc.Root["a"].Items().Count());
        Assert.Equal(["one", "two"], ContentReader.ParseLines([0xEF, 0xBB, 0xBF, .. Utf8("one\r\ntwo\n")], "f.txt"));
    }

    [Fact]
    public void NodesFaultAtTheirOwnLine()
    {
        var doc = ContentReader.ParseJson("{\n \"budget\": 5,\n \"list\": [\n  \"a\",\n  7\n ],\n \"zz\": 1\n}", "Level/L.json");
        var e = Assert.Throws<ContentException>(() => doc.Root["list"].Items().ElementAt(1).String());
        // The 7 stands on the fifth line after two spaces; the position is that of the item, not
        // of the list holding it.
        Assert.Equal((5, 3), (e.Line, e.Column));
        Assert.Contains("'list[1]'", e.Message);
        // The arguments are the keys allowed here, so "zz" is refused and its own line, 7, is
        // reported.
        e = Assert.Throws<ContentException>(() => doc.Root.Object("budget", "list"));
        Assert.Equal(7, e.Line);
        Assert.Contains("unknown key \"zz\"", e.Reason);
        e = Assert.Throws<ContentException>(() => doc.Root["budget"].Int(min: 10));
        Assert.Equal(2, e.Line);
        Assert.Throws<ContentException>(() => doc.Root["missing"]);
    }

    [Fact]
    public void AFolderOrAMissingFileIsAMessage()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            Assert.Contains("is a folder", Assert.Throws<ContentException>(() => ContentReader.ReadBytes(dir, "d")).Reason);
            Assert.Contains("does not exist", Assert.Throws<ContentException>(() => ContentReader.ReadBytes(Path.Combine(dir, "no.json"), "no.json")).Reason);
        }
        finally { Directory.Delete(dir, true); }
    }
}
