/*
 * Fills a size-limited log file far past its limit and checks that writing stops with one closing
 * notice while the log in memory keeps every warning.
 */
using PillHunt.Engine;

namespace PillHunt.Tests.Core;

public class LogFileTests
{
    [Fact]
    public void The_log_file_stops_at_its_size_limit_and_says_so_once()
    {
        var path = Path.Combine(Path.GetTempPath(), $"pillhunt-log-{Guid.NewGuid():N}.log");
        try
        {
            var log = new Log();
            log.AddFileSink(path, maxBytes: 10_000);
            for (int i = 0; i < 5000; i++) log.Warning($"line {i} with some words to fill the file");
            log.CloseFileSinks();
            log.Warning("after closing");
            var lines = File.ReadAllLines(path);
            Assert.InRange(new FileInfo(path).Length, 9_000, 10_200);
            // The limit is shown in whole kilobytes: 10,000 / 1024 = 9.8, cut to 9.
            Assert.Single(lines, l => l.Contains("reached its limit of 9 KB"));
            Assert.EndsWith("nothing more is written to it", lines[^1]);
            // 5000 warnings plus the one after closing; the notice in the file is not an entry.
            Assert.Equal(5001, log.Entries.Count);
        }
        finally { File.Delete(path); }
    }
}
