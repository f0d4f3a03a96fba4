/*
 * Runs a complete update against a real nginx, starting from a half-downloaded file, and reads the
 * server's access log to see how the files were fetched. The partial file and its tag note must be
 * in place before Launch.
 */
using VOKRA;

namespace Vokra.Tests.update;

/// <summary>The same update against nginx serving the publication folder.</summary>
public class NginxInteropTests
{
    [NginxFact]
    public void The_update_succeeds_against_nginx_and_resumes_a_partial_file_with_a_range_request()
    {
        using var road = new UpdateRoad();
        using var nginx = new NginxServer(road.CdnFolder);
        road.Deploy(nginx.BaseUrl, nginx.BaseUrl);

        // An earlier launch stopped half-way through the largest changed file; its note holds nginx's validator.
        var big = UpdateRoad.ChangedRecords().OrderByDescending(r => long.Parse(r[3])).First();
        var url = CVersionManager.FileUrl(nginx.BaseUrl, big);
        string etag;
        using (var http = new HttpClient())
        {
            using var head = http.Send(new HttpRequestMessage(HttpMethod.Head, url));
            // Tag keeps the quotation marks of the header, so the note holds the validator just as
            // the server sent it.
            etag = head.Headers.ETag!.Tag;
        }
        var partial = road.DataPath + "DirVersion/" + CVersionManager.RecordFilePath(big) + CVersionManager.PartialSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        var whole = File.ReadAllBytes(road.CdnFolder + "/Asset/" + big[0]);
        // Integer division: a file of 1001 bytes leaves 500 on disk.
        File.WriteAllBytes(partial, whole[..(whole.Length / 2)]);
        File.WriteAllLines(partial + ".tag", [big[2], etag]);

        road.Launch();
        road.RunToInit();

        road.AssertUpdated();
        var log = nginx.Log();
        // Status 206, Partial Content, shows that the server answered a range request.
        Assert.Contains(log, l => l.Contains("/Asset/", StringComparison.Ordinal) && l.Contains("\" 206 ", StringComparison.Ordinal));
        // One GET for each changed file means no file was fetched twice; the HEAD request above
        // isn't counted.
        Assert.Equal(UpdateRoad.ChangedRecords().Count, log.Count(l => l.Contains("GET /Asset/", StringComparison.Ordinal)));
    }
}
