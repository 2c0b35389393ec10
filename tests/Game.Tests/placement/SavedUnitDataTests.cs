/*
 * Pins down the one-line text form of a placed unit: path, position, angles and team. ToString
 * writes it, and Parse and FromString read it back, whatever the current culture. Reading is all
 * or nothing: empty text is ignored, malformed text throws, and either way the record keeps its
 * old values. A colon inside the path would add a field, so such a path is refused on writing as
 * well as on reading.
 */
using System.Globalization;
using System.Numerics;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Placement;

public class SavedUnitDataTests
{
    const string Path = "units/Crusaders/Archer";

    /// <summary>
    /// Numbers keep up to seven significant digits, so 1.2345678 becomes 1.234568. 1234567 still
    /// fits and stays plain, while -12345678 needs an exponent; at the small end 0.0001 stays plain
    /// and 0.00001 becomes 1E-05.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, -3.25f, 0f, 90f, 0f, 2, ":1.5_0_-3.25:0_90_0:2")]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1, ":0_0_0:0_0_0:1")]
    [InlineData(-0f, 0f, 0f, 0f, -0f, 0f, 2, ":0_0_0:0_0_0:2")] // negative zero is written as 0
    [InlineData(2.5e7f, 1e-5f, 1234567f, 0.0001f, 359.99f, 1e-4f, 2, ":2.5E+07_1E-05_1234567:0.0001_359.99_0.0001:2")]
    [InlineData(1.2345678f, -12345678f, 0.1f, 0f, 0f, 0f, -3, ":1.234568_-1.234568E+07_0.1:0_0_0:-3")]
    public void TextFormJoinsFieldsWithColonsAndNumbersWithUnderscores(float px, float py, float pz, float ex, float ey, float ez, int team, string tail)
    {
        var record = new SavedUnitData(Path, new Vector3(px, py, pz), new Vector3(ex, ey, ez), team);
        Assert.Equal(Path + tail, record.ToString());
    }

    [Fact]
    public void TextFormIsTheSameWhateverTheMachinesNumberFormat()
    {
        // Cloned because InvariantCulture itself is read-only. With these settings a culture-bound
        // writer would put a comma and a different minus sign into -3.25, and a culture-bound
        // reader would take the point for a group separator.
        var commaCulture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        commaCulture.NumberFormat.NumberDecimalSeparator = ",";
        commaCulture.NumberFormat.NumberGroupSeparator = ".";
        commaCulture.NumberFormat.NegativeSign = "\u2212";
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = commaCulture;
        try
        {
            var record = new SavedUnitData(Path, new Vector3(1.5f, 0f, -3.25f), new Vector3(0f, 90f, 0f), 2);
            string text = record.ToString();
            Assert.Equal(Path + ":1.5_0_-3.25:0_90_0:2", text);
            var read = SavedUnitData.Parse(text);
            Assert.Equal(new Vector3(1.5f, 0f, -3.25f), read.pos);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Exact equality holds because none of these values needs more than seven significant digits.
    /// 1.2345678 would come back as 1.234568, a different float.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, -3.25f, 0f, 90f, 0f, 2)]
    [InlineData(-19.75f, 0.125f, 7.3f, 359.5f, 12.25f, 180f, 1)]
    [InlineData(2.5e7f, -1e-5f, 1234567f, 0.0001f, 3.141593f, 1e-7f, 0)]
    public void TextFormReadsBackToTheSameRecord(float px, float py, float pz, float ex, float ey, float ez, int team)
    {
        var record = new SavedUnitData(Path, new Vector3(px, py, pz), new Vector3(ex, ey, ez), team);
        var read = new SavedUnitData();
        read.FromString(record.ToString());
        Assert.Equal((record.path, record.pos, record.euler, record.team), (read.path, read.pos, read.euler, read.team));
    }

    [Fact]
    public void EmptyVectorsReadAsZero()
    {
        // Three colons in a row still make four fields, of which the two vectors are empty.
        var read = SavedUnitData.Parse("units/Viking/Axe:::2");
        Assert.Equal(("units/Viking/Axe", Vector3.Zero, Vector3.Zero, 2), (read.path, read.pos, read.euler, read.team));
        Assert.Equal(Vector3.Zero, SavedUnitData.StringToVector3(null));
    }

    /// <summary>
    /// Neither text is an error: FromString returns without throwing, and the record is not reset
    /// to defaults either.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void EmptyTextLeavesTheRecordAlone(string text)
    {
        var record = new SavedUnitData(Path, new Vector3(1, 2, 3), new Vector3(4, 5, 6), 2);
        record.FromString(text);
        Assert.Equal((Path, new Vector3(1, 2, 3), new Vector3(4, 5, 6), 2), (record.path, record.pos, record.euler, record.team));
    }

    /// <summary>
    /// The colon in "C:/" makes five fields, and a trailing colon makes four with an empty team.
    /// NaN and 1e40, which is beyond the range of a float, are refused although a float parser may
    /// accept them, so that only finite numbers get in.
    /// </summary>
    [Theory]
    [InlineData("units/Viking/Axe:1_2_3:4_5_6", "expected 4 fields")]
    [InlineData("units/Viking/Axe", "expected 4 fields")]
    [InlineData("C:/units/Viking/Axe:1_2_3:4_5_6:1", "expected 4 fields")]
    [InlineData(":1_2_3:4_5_6:1", "the unit path is empty")]
    [InlineData("units/Viking/Axe:1_2:4_5_6:1", "vector \"1_2\" needs 3 numbers")]
    [InlineData("units/Viking/Axe:1_2_3:4_5_6_7:1", "vector \"4_5_6_7\" needs 3 numbers")]
    [InlineData("units/Viking/Axe:1_x_3:4_5_6:1", "\"x\" in vector \"1_x_3\" is not a number")]
    [InlineData("units/Viking/Axe:1,5_0_0:4_5_6:1", "\"1,5\" in vector")]
    [InlineData("units/Viking/Axe:NaN_0_0:4_5_6:1", "\"NaN\" in vector")]
    [InlineData("units/Viking/Axe:1e40_0_0:4_5_6:1", "\"1e40\" in vector")]
    [InlineData("units/Viking/Axe:1_2_3:4_5_6:two", "team \"two\" is not a whole number")]
    [InlineData("units/Viking/Axe:1_2_3:4_5_6:1.5", "team \"1.5\"")]
    [InlineData("units/Viking/Axe:1_2_3:4_5_6:", "team \"\"")]
    public void MalformedTextFailsQuotingTheLineAndChangesNothing(string line, string reason)
    {
        // Starts with values unlike those in the lines, so a partial write would show. A bad team
        // is the telling case: path and both vectors before it are valid and must still not be
        // stored.
        var record = new SavedUnitData(Path, new Vector3(1, 2, 3), new Vector3(4, 5, 6), 2);
        var e = Assert.Throws<FormatException>(() => record.FromString(line));
        Assert.Contains($"\"{line}\"", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.Equal((Path, new Vector3(1, 2, 3), new Vector3(4, 5, 6), 2), (record.path, record.pos, record.euler, record.team));
    }

    [Fact]
    public void APathThatCouldNotBeReadBackIsNotWritten()
    {
        // Written out, this path would give five fields, which FromString rejects, so ToString
        // throws and names the path instead.
        var record = new SavedUnitData("C:/units/Axe", Vector3.Zero, Vector3.Zero, 1);
        Assert.Contains("C:/units/Axe", Assert.Throws<InvalidOperationException>(() => record.ToString()).Message);
    }
}
