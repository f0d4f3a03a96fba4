/*
 * Supplies the raw material for the bundle tests: encoded media files, finished bundle bytes and
 * the node trees from which template payloads are written. Images and sounds are generated by
 * shared test helpers, while the Ogg Vorbis clip is embedded as text and decoded once when the
 * class is first used. A test normally builds nodes and payloads first, wraps them in entries, and
 * passes those to the bundle helper to get the bytes it loads.
 */
using System.Numerics;

namespace Orvel.Tests;

/// <summary>Small files and helpers for the bundle tests: PNG and WAV writers, an Ogg Vorbis clip, log capture.</summary>
internal static class AssetFixtures
{
    /// <summary>A 0.05 s 440 Hz mono clip at 8 kHz, Ogg Vorbis.</summary>
    public static readonly byte[] TinyOgg = Convert.FromBase64String(
        "T2dnUwACAAAAAAAAAAD8j+NEAAAAAMgSkEIBHgF2b3JiaXMAAAAAAUAfAAAAAAAAsDYAAAAAAACZAU9nZ1MAAAAAAAAAAAAA/I/jRAEAAACCbkf+C0T/////" +
        "//////+1A3ZvcmJpczQAAABYaXBoLk9yZyBsaWJWb3JiaXMgSSAyMDIwMDcwNCAoUmVkdWNpbmcgRW52aXJvbm1lbnQpAAAAAAEFdm9yYmlzEkJDVgEAAAEA" +
        "DFIUISUZU0pjCJVSUikFHWNQW0cdY9Q5RiFkEFOISRmle08qlVhKyBFSWClFHVNMU0mVUpYpRR1jFFNIIVPWMWWhcxRLhkkJJWxNrnQWS+iZY5YxRh1jzlpK" +
        "nWPWMUUdY1JSSaFzGDpmJWQUOkbF6GJ8MDqVokIovsfeUukthYpbir3XGlPrLYQYS2nBCGFz7bXV3EpqxRhjjDHGxeJTKILQkFUAAAEAAEAEAUJDVgEACgAA" +
        "wlAMRVGA0JBVAEAGAIAAFEVxFMdxHEeSJMsCQkNWAQBAAAACAAAojuEokiNJkmRZlmVZlqZ5lqi5qi/7ri7rru3qug6EhqwEAMgAABiGIYfeScyQU5BJJilV" +
        "zDkIofUOOeUUZNJSxphijFHOkFMMMQUxhtAphRDUTjmlDCIIQ0idZM4gSz3o4GLnOBAasiIAiAIAAIxBjCHGkHMMSgYhco5JyCBEzjkpnZRMSiittJZJCS2V" +
        "1iLnnJROSialtBZSy6SU1kIrBQAABDgAAARYCIWGrAgAogAAEIOQUkgpxJRiTjGHlFKOKceQUsw5xZhyjDHoIFTMMcgchEgpxRhzTjnmIGQMKuYchAwyAQAA" +
        "AQ4AAAEWQqEhKwKAOAEAgyRpmqVpomhpmih6pqiqoiiqquV5pumZpqp6oqmqpqq6rqmqrmx5nml6pqiqnimqqqmqrmuqquuKqmrLpqvatumqtuzKsm67sqzb" +
        "nqrKtqm6sm6qrm27smzrrizbuuR5quqZput6pum6quvasuq6su2ZpuuKqivbpuvKsuvKtq3Ksq5rpum6oqvarqm6su3Krm27sqz7puvqturKuq7Ksu7btq77" +
        "sq0Lu+i6tq7Krq6rsqzrsi3rtmzbQsnzVNUzTdf1TNN1Vde1bdV1bVszTdc1XVeWRdV1ZdWVdV11ZVv3TNN1TVeVZdNVZVmVZd12ZVeXRde1bVWWfV11ZV+X" +
        "bd33ZVnXfdN1dVuVZdtXZVn3ZV33hVm3fd1TVVs3XVfXTdfVfVvXfWG2bd8XXVfXVdnWhVWWdd/WfWWYdZ0wuq6uq7bs66os676u68Yw67owrLpt/K6tC8Or" +
        "68ax676u3L6Patu+8Oq2Mby6bhy7sBu/7fvGsamqbZuuq+umK+u6bOu+b+u6cYyuq+uqLPu66sq+b+u68Ou+Lwyj6+q6Ksu6sNqyr8u6Lgy7rhvDatvC7tq6" +
        "cMyyLgy37yvHrwtD1baF4dV1o6vbxm8Lw9I3dr4AAIABBwCAABPKQKEhKwKAOAEABiEIFWMQKsYghBBSCiGkVDEGIWMOSsYclBBKSSGU0irGIGSOScgckxBK" +
        "aKmU0EoopaVQSkuhlNZSai2m1FoMobQUSmmtlNJaaim21FJsFWMQMuekZI5JKKW0VkppKXNMSsagpA5CKqWk0kpJrWXOScmgo9I5SKmk0lJJqbVQSmuhlNZK" +
        "SrGl0kptrcUaSmktpNJaSam11FJtrbVaI8YgZIxByZyTUkpJqZTSWuaclA46KpmDkkopqZWSUqyYk9JBKCWDjEpJpbWSSiuhlNZKSrGFUlprrdWYUks1lJJa" +
        "SanFUEprrbUaUys1hVBSC6W0FkpprbVWa2ottlBCa6GkFksqMbUWY22txRhKaa2kElspqcUWW42ttVhTSzWWkmJsrdXYSi051lprSi3W0lKMrbWYW0y5xVhr" +
        "DSW0FkpprZTSWkqtxdZaraGU1koqsZWSWmyt1dhajDWU0mIpKbWQSmyttVhbbDWmlmJssdVYUosxxlhzS7XVlFqLrbVYSys1xhhrbjXlUgAAwIADAECACWWg" +
        "0JCVAEAUAABgDGOMQWgUcsw5KY1SzjknJXMOQggpZc5BCCGlzjkIpbTUOQehlJRCKSmlFFsoJaXWWiwAAKDAAQAgwAZNicUBCg1ZCQBEAQAgxijFGITGIKUY" +
        "g9AYoxRjECqlGHMOQqUUY85ByBhzzkEpGWPOQSclhBBCKaWEEEIopZQCAAAKHAAAAmzQlFgcoNCQFQFAFAAAYAxiDDGGIHRSOikRhExKJ6WREloLKWWWSool" +
        "xsxaia3E2EgJrYXWMmslxtJiRq3EWGIqAADswAEA7MBCKDRkJQCQBwBAGKMUY845ZxBizDkIITQIMeYchBAqxpxzDkIIFWPOOQchhM455yCEEELnnHMQQgih" +
        "gxBCCKWU0kEIIYRSSukghBBCKaV0EEIIoZRSCgAAKnAAAAiwUWRzgpGgQkNWAgB5AACAMUo5JyWlRinGIKQUW6MUYxBSaq1iDEJKrcVYMQYhpdZi7CCk1FqM" +
        "tXYQUmotxlpDSq3FWGvOIaXWYqw119RajLXm3HtqLcZac865AADcBQcAsAMbRTYnGAkqNGQlAJAHAEAgpBRjjDmHlGKMMeecQ0oxxphzzinGGHPOOecUY4w5" +
        "55xzjDHnnHPOOcaYc84555xzzjnnoIOQOeecc9BB6JxzzjkIIXTOOecchBAKAAAqcAAACLBRZHOCkaBCQ1YCAOEAAIAxlFJKKaWUUkqoo5RSSimllFICIaWU" +
        "UkoppZRSSimllFJKKaWUUkoppZRSSimllFJKKaWUUkoppZRSSimllFJKKaWUUkoppZRSSimllFJKKaWUUkoppZRSSimllFJKKaWUUkoppZRSSimllFJKKaWU" +
        "UkoppZRSSimllFJKKZVSSimllFJKKaWUUkoppQAg3woHAP8HG2dYSTorHA0uNGQlABAOAAAYwxiEjDknJaWGMQildE5KSSU1jEEopXMSUkopg9BaaqWk0lJK" +
        "GYSUYgshlZRaCqW0VmspqbWUUigpxRpLSqml1jLnJKSSWkuttpg5B6Wk1lpqrcUQQkqxtdZSa7F1UlJJrbXWWm0tpJRaay3G1mJsJaWWWmupxdZaTKm1FltL" +
        "LcbWYkutxdhiizHGGgsA4G5wAIBIsHGGlaSzwtHgQkNWAgAhAQAEMko555yDEEIIIVKKMeeggxBCCCFESjHmnIMQQgghhIwx5yCEEEIIoZSQMeYchBBCCCGE" +
        "UjrnIIRQSgmllFJK5xyEEEIIpZRSSgkhhBBCKKWUUkopIYQQSimllFJKKSWEEEIopZRSSimlhBBCKKWUUkoppZQQQiillFJKKaWUEkIIoZRSSimllFJCCKWU" +
        "UkoppZRSSighhFJKKaWUUkoJJZRSSimllFJKKSGUUkoppZRSSimlAACAAwcAgAAj6CSjyiJsNOHCAxAAAAACAAJMAIEBgoJRCAKEEQgAAAAAAAgA+AAASAqA" +
        "iIho5gwOEBIUFhgaHB4gIiQAAAAAAAAAAAAAAAAET2dnUwAEkAEAAAAAAAD8j+NEAgAAABw+YUgDEhMWppuZdeUN7CsAAAC00EIznpwBrpyZcyevAGALAAAA" +
        "WNM0zYZ0CZrQUJHxCgDmKQAEADiO48BF72QSsAE=" +
        "");

    /// <summary>
    /// The function is given x and then y for a pixel and returns its colour, so a test can work
    /// out the expected value from the same formula.
    /// </summary>
    public static byte[] Png(int w, int h, Func<int, int, Color32> px) => Orvel.TestSupport.TestMedia.Png(w, h, px);

    /// <summary>
    /// Samples are interleaved by channel: with two channels, four values make two frames, the
    /// first two values being the left and right of frame one.
    /// </summary>
    public static byte[] Wav(int channels, int rate, short[] samples) => Orvel.TestSupport.TestMedia.Wav(channels, rate, samples);

    /// <summary>
    /// Entries are written in the order given, and names are listed in that order after loading.
    /// Two entries may share a name when their kinds differ, as the texture and sprite named "Logo"
    /// do.
    /// </summary>
    public static byte[] Bundle(string name, params BundleEntry[] entries) => AssetBundleWriter.Write(name, entries);

    /// <summary>
    /// Nested calls build a tree from the inside out, so Node("Panel", Node("Child")) gives a panel
    /// with one child. The returned node can still be changed, and tests set its layer, position or
    /// components before writing the payload.
    /// </summary>
    public static ObjectNode Node(string name, params ObjectNode[] children)
    {
        var n = new ObjectNode(name);
        // Called without children, the array is empty and the node stays a leaf.
        n.Children.AddRange(children);
        return n;
    }

    /// <summary>
    /// Describes a component by type name and fields without creating an instance of T. The name is
    /// the full one, which for a nested type has a plus sign, as in
    /// "Orvel.Tests.AssetBundleTests+Host".
    /// </summary>
    public static ComponentNode Comp<T>(params (string Name, FieldValue Value)[] fields)
    {
        // FullName is null only for types that still have open generic parameters, which a type
        // argument in running code cannot be.
        var c = new ComponentNode(typeof(T).FullName!);
        // Fields are added in the order of the arguments; with none given, the component keeps
        // only its type name.
        foreach (var (n, v) in fields) c.Fields.Add(new(n, v));
        return c;
    }

    public static Vector3 V3(float x, float y, float z) => new(x, y, z);
}
