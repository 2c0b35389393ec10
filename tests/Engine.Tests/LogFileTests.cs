namespace Brawlfield.Engine.Tests;

/// <summary>The log file and the last lines it keeps for a crash report.</summary>
// Serial: the log file is the program's, and every host's lines go into it while it is open.
[Collection(Serial.Name)]
public class LogFileTests : EngineTest
{
    [Fact]
    public void TheLastTwoHundredLinesOfTheOpenFileAreKeptInOrder()
    {
        string file = Path.Combine(DataDir, "test.log");
        Log.Info("before the file: not one of its lines");
        Log.OpenFile(file);
        try
        {
            for (int i = 1; i <= 250; i++) Log.Write(i % 7 == 0 ? LogLevel.Warning : LogLevel.Info, $"line {i}");
            var kept = Log.RecentFileLines();
            Assert.Equal(File.ReadLines(file).TakeLast(200), kept);
            Assert.EndsWith("[Info] line 51", kept[0]);
            Assert.EndsWith("[Warning] line 245", kept[^6]);
        }
        finally { Log.CloseFile(); }

        // A new file starts a new record.
        Log.OpenFile(file);
        try
        {
            Log.Info("again");
            Assert.EndsWith("[Info] again", Assert.Single(Log.RecentFileLines()));
        }
        finally { Log.CloseFile(); }
    }
}
