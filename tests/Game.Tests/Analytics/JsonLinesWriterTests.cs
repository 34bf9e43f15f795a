/*
 * Pins down the text layout of two line-based files: the JSON lines of JsonLinesWriter and the
 * plain lines of the log's file sink. Both tests use one fixed UTC time, so whole lines can be
 * compared literally. The first follows each entry into the file and into the bounded in-memory
 * list, then reads the file once the writer is disposed; the second reads the log while its sink
 * may still have it open.
 */
using System.Text.Json;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Game.Analytics;

namespace KitchenLoop.Game.Tests.Analytics;

public sealed class JsonLinesWriterTests
{
    /// <summary>
    /// The milliseconds are not zero, so a format that dropped or cut the fraction would fail.
    /// </summary>
    private static readonly DateTime At = new(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc);

    [Fact]
    public void EveryLineGoesToTheFileAndTheNewestStayInMemoryInOrder()
    {
        // The folder is not created here, so the writer has to make it before its first line.
        var dir = Path.Combine(Path.GetTempPath(), "kl-jsonl-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "events.jsonl");
        try
        {
            using (var w = new JsonLinesWriter(path, new Log()) { Capacity = 3 })
            {
                for (int i = 0; i < 5; i++)
                {
                    // Lines of different lengths, so kept slots are reused by longer and shorter ones.
                    var name = new string('x', i % 2 == 0 ? 300 : 2) + "红包";
                    w.Write(At.AddSeconds(i), new KeyValuePair<string, object?>[] { new("n", i), new("name", name), new("ok", i % 2 == 0), new("none", null) });
                    if (i == 1) Assert.Equal(2, w.Lines.Count);
                }
                // Five writes at a capacity of 3 drop entries 0 and 1 and leave 2, 3 and 4, oldest
                // first.
                Assert.Equal(new[] { 2, 3, 4 }, w.Lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("n").GetInt32()));
                Assert.Same(w.Lines, w.Lines); // read twice, made once
                // Lowering the capacity takes effect on a list that is already full: after the
                // next write, 3 held lines plus 1 new one come down to 4 and 5.
                w.Capacity = 2;
                w.Write(At, new List<KeyValuePair<string, object?>> { new("n", 5), new("attributes", new List<KeyValuePair<string, string>> { new("a", "1"), new("b", "2") }) });
                Assert.Equal(new[] { 4, 5 }, w.Lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("n").GetInt32()));
                Assert.Equal("""{"time":"2026-03-04T05:06:07.890Z","n":5,"attributes":{"a":"1","b":"2"}}""", w.Lines[^1]);
            }
            // Read after the using block, when the writer has been disposed. The file has all six
            // lines, including those the memory list dropped.
            var lines = File.ReadAllLines(path);
            Assert.Equal(6, lines.Length);
            for (int i = 0; i < 5; i++)
            {
                var e = JsonDocument.Parse(lines[i]).RootElement;
                Assert.Equal("time", e.EnumerateObject().First().Name);
                Assert.Equal(At.AddSeconds(i).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'"), e.GetProperty("time").GetString());
                Assert.Equal(i, e.GetProperty("n").GetInt32());
                Assert.EndsWith("红包", e.GetProperty("name").GetString());
            }
            // The sorted dictionary is filled b first but enumerates a first, so it must give the
            // same text as the list of pairs written earlier. This also ties the static Format to
            // what Write puts in the file.
            Assert.Equal(JsonLinesWriter.Format(At, new KeyValuePair<string, object?>[] { new("n", 5), new("attributes", new SortedDictionary<string, string> { ["b"] = "2", ["a"] = "1" }) }), lines[5]);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheGameLogFileKeepsItsLineLayout()
    {
        var path = Path.Combine(Path.GetTempPath(), "kl-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            var log = new Log(() => At);
            log.AddSink(Log.FileSink(path));
            log.Info("cook in");
            log.Warning("二号桌");
            log.Error("bad");
            // The log is not closed before this read, so the stream has to share write access with
            // a sink that may still hold the file.
            using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var lines = new StreamReader(read).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The level is padded to seven characters, the length of "Warning", plus one space, so
            // messages start in the same column.
            Assert.Equal(new[]
            {
                "2026-03-04T05:06:07.890Z Info    cook in",
                "2026-03-04T05:06:07.890Z Warning 二号桌",
                "2026-03-04T05:06:07.890Z Error   bad",
            }, lines.Select(l => l.TrimEnd('\r')));
        }
        finally { try { File.Delete(path); } catch (IOException) { } }
    }
}
