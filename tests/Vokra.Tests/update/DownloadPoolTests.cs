/*
 * Adds a thousand tiny files to a publication, lets one launch download them, and measures the
 * engine frames this takes. The manifest is rewritten with the extra records before serving;
 * afterwards the log and the reported states show whether the progress was counted completely and
 * in order.
 */
using System.Security.Cryptography;
using System.Text;
using Orvel;
using VOKRA;

namespace Vokra.Tests.update;

/// <summary>The download's workers: files are taken as fast as the CDN answers, not one batch per frame.</summary>
public class DownloadPoolTests
{
    [Fact]
    public void A_thousand_small_files_download_in_far_fewer_frames_than_files_and_count_in_order()
    {
        const int files = 1000;
        using var road = new UpdateRoad();
        List<string[]> published;
        using (new TestDeployment()) published = road.CdnRecords();
        var extra = new List<string[]>();
        Directory.CreateDirectory(road.CdnFolder + "/Asset/many");
        for (int i = 0; i < files; i++)
        {
            // Lengths run from 64 to 160 bytes (i = 100 gives 64 + 3 = 67), and the number in the
            // text makes each body, and so each checksum, different.
            var body = Encoding.UTF8.GetBytes($"small file {i} ".PadRight(64 + i % 97, '.'));
            string[] record = [$"many/f{i:0000}.bytes", $"many_f{i:0000}.bytes", Convert.ToHexStringLower(MD5.HashData(body)), body.Length.ToString()];
            File.WriteAllBytes(road.CdnFolder + "/Asset/" + record[0], body);
            extra.Add(record);
        }
        // Each record is joined with "|" and encrypted as a line of its own, under a test
        // deployment as when the records were read.
        using (new TestDeployment())
            File.WriteAllText(road.CdnFolder + "/files.txt", string.Join('\n', published.Concat(extra).Select(r => CommonTools.EncryptDES(string.Join('|', r)))));
        UpdateRoad.Tie(road.CdnFolder);
        road.Serve();
        var ctrl = road.Launch();
        road.StepUntil(() => road.States.Any(s => s.State == EVersionState.ResUpdating));
        int planned = ctrl.updateFileArr.Count;
        Assert.True(planned > files, $"{planned} files planned");

        // Frames of a normal frame rate, a frame's time apart in real time too.
        int frames = road.F.StepUntil(() => road.States.Any(s => s.State == EVersionState.ResUpdateSuccess), 2000,
            pause: TimeSpan.FromMilliseconds(16));
        road.RunToInit();

        road.AssertUpdated();
        // Over 1000 files in under 100 frames means more than ten per frame on average; one file
        // per frame would fail.
        Assert.True(frames < 100, $"{planned} files took {frames} frames");
        Assert.InRange(ctrl.PeakDownloadsInFlight, 2, ctrl.MaxParallelDownloads);
        Assert.Equal(0, ctrl.DownloadsInFlight);
        // Every file counted once, in order, each after its address; the bar ends on the total.
        var lines = road.F.Lines(LogKind.Log);
        // Count lines look like "7/1012"; the colon test drops addresses that happen to end the
        // same way.
        var counts = lines.Where(l => l.EndsWith("/" + planned, StringComparison.Ordinal) && !l.Contains(':')).ToList();
        Assert.Equal(Enumerable.Range(1, planned).Select(i => i + "/" + planned), counts);
        foreach (var r in extra.Take(50))
        {
            int address = Array.FindIndex(lines, l => l.EndsWith("/Asset/" + r[0], StringComparison.Ordinal));
            // `FindIndex` gives -1 for an address that was not logged, which the lower bound of 0
            // rejects.
            Assert.InRange(address, 0, Array.IndexOf(lines, counts[^1]));
        }
        var updating = road.States.Where(s => s.State == EVersionState.ResUpdating).ToList();
        Assert.True(updating.Zip(updating.Skip(1)).All(p => p.First.Cur <= p.Second.Cur));
        Assert.Equal(ctrl.DownloadTotal, updating[^1].Cur);
    }
}
