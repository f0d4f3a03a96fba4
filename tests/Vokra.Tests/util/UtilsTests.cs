using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Orvel;
using VOKRA;

namespace Vokra.Tests.util;

public class UtilsTests
{
    /// <summary>
    /// The number of types fixes the length of the result: surplus fields are dropped and absent
    /// ones stay null. A field that is present but empty becomes "--" unless its type is "string"
    /// in any case, so "a," gives "--" for int and "" for STRING.
    /// </summary>
    [Theory]
    [InlineData("a,,c", new[] { "int", "string", "int" }, new[] { "a", "", "c" })]
    [InlineData("a,,c", new[] { "int", "int", "int" }, new[] { "a", "--", "c" })]
    [InlineData("a,", new[] { "int", "int" }, new[] { "a", "--" })]
    [InlineData("a,", new[] { "int", "STRING" }, new[] { "a", "" })]
    [InlineData("a,b,c,d", new[] { "int", "int" }, new[] { "a", "b" })]
    [InlineData("a", new[] { "int", "int", "int" }, new[] { "a", null, null })]
    public void MySplitColumns(string line, string[] types, string?[] expected) =>
        Assert.Equal(expected, Utils.MySplit(line, types, ","));

    /// <summary>
    /// No input gives null rather than an array of nulls, so a caller has to test the result before
    /// indexing it.
    /// </summary>
    [Fact]
    public void MySplitOfNothingIsNull()
    {
        Assert.Null(Utils.MySplit("", ["int"], ","));
        Assert.Null(Utils.MySplit(null, ["int"], ","));
    }

    /// <summary>
    /// Hours are not wrapped into days: 360000 / 3600 gives 100, which simply widens the first
    /// field. Negative spans are clamped to zero.
    /// </summary>
    [Theory]
    [InlineData(3661, "01:01:01")]
    [InlineData(360000, "100:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(0, "00:00:00")]
    [InlineData(-5, "00:00:00")]
    public void TimeDiffFormat(int seconds, string text) => Assert.Equal(text, Utils.GetTimeDiffFormatString(seconds));

    [Fact]
    public void TimeStamps()
    {
        // 86400 is one day counted from midnight of 1970-01-01 on the argument's own clock, and
        // the next line shows that a DateTime of unspecified kind is read the same way as a local
        // one.
        Assert.Equal(86400L, Utils.LocalTime2UnixTimestamp(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Local)));
        Assert.Equal(86400L, Utils.LocalTime2UnixTimestamp(new DateTime(1970, 1, 2)));
        var local = Utils.UnixTimestamp2LocalTime(1_700_000_000);
        Assert.Equal(DateTimeKind.Local, local.Kind);
        // The comparison is made in UTC so that the expected value does not depend on the time
        // zone of the machine.
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), local.ToUniversalTime());
        var now = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);
        // DateTimeOffset takes the machine's own offset for that date, so this expectation moves
        // with the zone the test runs in.
        Assert.Equal((int)new DateTimeOffset(now).ToUnixTimeSeconds(), Util.GetTimeStamp(now));
    }

    /// <summary>
    /// The offset must come from the date being converted, not from the present moment: with one
    /// fixed offset either the winter or the summer row would be an hour out.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 15, 12, 0, "2024-01-15T11:00:00Z")] // winter: +1
    [InlineData(2024, 7, 1, 12, 0, "2024-07-01T10:00:00Z")]  // summer: +2
    [InlineData(1970, 1, 1, 1, 0, "1970-01-01T00:00:00Z")]
    public void TimeStampUsesTheOffsetOfTheDate(int y, int mo, int d, int h, int mi, string utc)
    {
        // +1 in winter, +2 from the last Sunday of March to the last Sunday of October.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        // A zone built by hand keeps the rows independent of the machine's settings. In the rules
        // above, week 5 stands for the last such weekday of the month.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+1", TimeSpan.FromHours(1), "Test+1", "Test+1", "Test+2", [rule]);
        long expected = DateTimeOffset.Parse(utc, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeSeconds();
        // A local kind is passed together with a zone that need not be the machine's.
        // TimeZoneInfo.ConvertTimeToUtc throws for such a pair, so the helper must take the clock
        // reading as belonging to the given zone, whatever the kind says.
        Assert.Equal(expected, Util.GetTimeStamp(new DateTime(y, mo, d, h, mi, 0, DateTimeKind.Local), zone));
        Assert.Equal(expected, Util.GetTimeStamp(new DateTime(y, mo, d, h, mi, 0), zone));
    }

    /// <summary>
    /// Whole turns are added or removed: 7 - 6.2832 = 0.7168, and -π becomes π. The two ends differ
    /// by sign: minus one turn comes back as a full turn, while two positive turns come back as 0.
    /// </summary>
    [Theory]
    [InlineData(-MathF.PI, MathF.PI)]
    [InlineData(7f, 0.7168147f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-6.2831855f, 6.2831855f)]
    [InlineData(12.566371f, 0f)]
    public void NormaliseDirection(float input, float expected) => Assert.Equal(expected, Utils.NormaliseDirection(input), 4);

    [Theory]
    [InlineData(0f)]
    [InlineData(1.2f)]
    [InlineData(1.5707963f)]
    [InlineData(-1f)]
    [InlineData(-4.5f)]
    public void DirectionRoundTrip(float r) => Assert.Equal(r, Utils.DirClientToServer(Utils.DirServerToClient(r)), 3);

    /// <summary>
    /// The round trip keeps the heading but not always the number: 3 returns as 3 - 6.2832 =
    /// -3.2832, one turn lower. Directions that went through the client form should therefore be
    /// compared modulo a full turn.
    /// </summary>
    [Fact]
    public void DirectionOutsideTheYawRangeComesBackShifted() =>
        Assert.Equal(3f - 2 * MathF.PI, Utils.DirClientToServer(Utils.DirServerToClient(3f)), 3);

    /// <summary>
    /// The steps are not symmetric: 1024 already counts as 1KB, but 1048576 is still 1024KB and
    /// 1073741824 still 1024M, the larger unit starting one byte later. Values are rounded to two
    /// decimals with trailing zeros dropped, as in 1034 / 1024 = 1.0098, shown as 1.01.
    /// </summary>
    [Theory]
    [InlineData(512L, "512B")]
    [InlineData(1023L, "1023B")]
    [InlineData(1024L, "1KB")]
    [InlineData(1536L, "1.5KB")]
    [InlineData(1048576L, "1024KB")]
    [InlineData(1048577L, "1M")]
    [InlineData(3L * 1024 * 1024, "3M")]
    [InlineData(1073741824L, "1024M")]
    [InlineData(5L * 1024 * 1024 * 1024 + 1, "5GB")]
    [InlineData(1029L, "1KB")]   // 1.0048... rounds to 1
    [InlineData(1034L, "1.01KB")]
    public void FileLengthText(long n, string text) => Assert.Equal(text, Util.GetFileLengthStr(n));

    /// <summary>
    /// The mark is removed only when something follows it; three bytes that are nothing but the
    /// mark decode to U+FEFF.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "\uFEFF")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, "A")]
    [InlineData(new byte[] { 0x41, 0x42 }, "AB")]
    [InlineData(new byte[0], "")]
    public void Utf8WithoutBom(byte[] bytes, string text) => Assert.Equal(text, Util.GetUTF8StringWithoutBom(bytes));

    /// <summary>
    /// Six hex digits without a prefix are expected, each pair divided by 255 (0x80 = 128 gives
    /// 0.50196). Other text gives opaque black instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("FF0080", 1f, 0f, 0.5019608f)]
    [InlineData("#FF0080", 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    public void HexColours(string text, float r, float g, float b)
    {
        var c = Utils.GetColorByString(text);
        Assert.Equal(new Color(r, g, b, 1), c);
    }

    /// <summary>
    /// A component that is missing or does not parse counts as 1, which makes empty text opaque
    /// white. In the last row "x" gives green 1, 51 / 255 gives blue 0.2, and the explicit 0 is
    /// kept as alpha.
    /// </summary>
    [Theory]
    [InlineData("255,0,0", 1f, 0f, 0f, 1f)]
    [InlineData("", 1f, 1f, 1f, 1f)]
    [InlineData("0,x,51,0", 0f, 1f, 0.2f, 0f)]
    public void DecimalColours(string text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), BaseTool.FormatColor(text));

    [Fact]
    public void SmallConversions()
    {
        Assert.Equal(0, Util.GetInt("x"));
        Assert.Equal(-3, Util.GetInt("-3"));
        Assert.True(Util.IsTexture("a.PNG"));
        // Only the ending is compared, without regard to case, so a name with no dot passes too.
        Assert.True(Util.IsTexture("imagejpg"));
        Assert.False(Util.IsTexture("a.gif"));
        Assert.Equal("Android", Util.GetOS());
        // The second argument is a minimum width filled with spaces on the left; a longer number
        // is not cut, as the next line shows.
        Assert.Equal("  1.5", CommonTools.NumberToString(1.5, 5));
        Assert.Equal("12345", CommonTools.NumberToString(12345, 2));
        // Server values are thousandths: 1000 and 2500 become x = 1 and z = 2.5, with the height
        // left at 0.
        Assert.Equal(new Vector3(1, 0, 2.5f), CommonTools.ServerPosToClient(1000, 2500));
        Assert.Equal(0.5f, CommonTools.ServerValueToClient(500));
        // 1571 thousandths of a radian are about 90.01 degrees, hence the comparison to one
        // decimal.
        Assert.Equal(90f, Transform.ToEuler(CommonTools.ServerDirToClient(1571)).Y, 1);
    }

    [Fact]
    public void ByteTexts()
    {
        var bytes = Encoding.UTF8.GetBytes("ab\0cd\0");
        Assert.Equal("ab", CommonTools.BytesToString(bytes));
        Assert.Equal("", CommonTools.BytesToString([0, 65]));
        Assert.Equal("", CommonTools.BytesToString(null));
        // The arguments are start and limit: the zero at index 5 lies within the 3 bytes from
        // index 3. With a limit of 2 only indexes 3 and 4 are searched, and finding no zero gives
        // "", not the bytes read so far.
        Assert.Equal("cd", CommonTools.BytesToString2(bytes, 3, 3));
        Assert.Equal("", CommonTools.BytesToString2(bytes, 3, 2)); // no zero within 2 bytes
        Assert.Equal("", CommonTools.BytesToString2(bytes, 2, 4)); // zero at pos
        // Start plus limit would overflow an int here, so the search has to be bounded by the
        // array's length.
        Assert.Equal("cd", CommonTools.BytesToString2(bytes, 3, int.MaxValue)); // a limit past the end
        // Here zeros are skipped rather than taken as an end, so the text after the first one
        // survives.
        Assert.Equal("abcd", ByteToString.toString(bytes));
        Assert.Null(CommonTools.StringToBytes(""));
        Assert.Equal([0xE4, 0xB8, 0xAD], CommonTools.StringToBytes("中"));
    }

    [Fact]
    public void ByteWriters()
    {
        var buf = new byte[16];
        Utils.WriteUInt32(buf, 1, 0x01020304);
        // Low byte first, starting at the given offset; the zeros on both sides prove that the
        // neighbours are untouched.
        Assert.Equal(new byte[] { 0, 4, 3, 2, 1, 0 }, buf[..6]);
        Utils.WriteUInt16(buf, 0, 0xABCD);
        Assert.Equal(new byte[] { 0xCD, 0xAB }, buf[..2]);
        Utils.WriteUInt64(buf, 8, 0x0807060504030201);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, buf[8..]);
        Utils.WriteFloat(buf, 0, 1f);
        Assert.Equal(BitConverter.GetBytes(1f), buf[..4]);
        Utils.WriteDouble(buf, 8, 2.0);
        Assert.Equal(BitConverter.GetBytes(2.0), buf[8..]);
        var dst = new byte[4];
        Utils.CopyTo(buf, 8, dst, 1, 3);
        Assert.Equal(new byte[] { 0, buf[8], buf[9], buf[10] }, dst);
    }

    [Fact]
    public void NativeBlocks()
    {
        // Despite the method's name the block holds GBK, two bytes for each Chinese character;
        // UTF-8 would take three. The caller owns the block and must free it with FreeHGlobal.
        var block = Util.UTF8StringToIntptr("中文A");
        try
        {
            var copy = new byte[5];
            Marshal.Copy(block, copy, 0, 5);
            Assert.Equal(new byte[] { 0xD6, 0xD0, 0xCE, 0xC4, 0x41 }, copy);
        }
        finally { Marshal.FreeHGlobal(block); }
        var raw = Util.BytesToIntptr([9, 8, 7]);
        try { Assert.Equal(8, Marshal.ReadByte(raw, 1)); }
        finally { Marshal.FreeHGlobal(raw); }
    }

    [Fact]
    public void Md5TextForms()
    {
        using var dir = new TempFolder("md5");
        using var f = new Framework();
        var file = dir + "/a.txt";
        File.WriteAllText(file, "abc"); // md5 900150983cd24fb0d6963f7d28e17f72
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Utils.GetMD5Hash(file));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(file));
        Assert.Equal("90150983cd24fb0d6963f7d28e17f72", Md5Util.GetFileHash(file)); // "00" and "0d"-style bytes lose their leading zero
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Md5Util.MD5Encrypt("abc"));

        Assert.Equal("", Utils.GetMD5Hash(dir + "/missing"));
        Assert.StartsWith("read md5 file error :" + dir + "/missing e: System.IO.FileNotFoundException: ", f.Lines(LogKind.Log).Single());
        Assert.Equal("", Md5Util.GetFileHash(dir + "/missing"));
        var e = Assert.Throws<Exception>(() => Util.md5file(dir + "/missing"));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Fact]
    public void Folders()
    {
        using var root = new TempFolder("fold");
        Utils.CheckTargetPath(root + "\\x\\y\\file.txt");
        Assert.True(Directory.Exists(root + "/x/y"));
        Assert.False(Directory.Exists(root + "/x/y/file.txt"));
        Utils.CheckTargetPath(root + "/z/w");
        Assert.True(Directory.Exists(root + "/z/w"));

        File.WriteAllText(root + "/x/a.txt", "1");
        File.WriteAllText(root + "/x/y/b.txt", "2");
        Utils.CopyPathFile(root + "/x", root + "/copy");
        Assert.True(File.Exists(root + "/copy/a.txt"));
        Assert.False(Directory.Exists(root + "/copy/y"));
        Utils.CopyPathFile(root + "/none", root + "/copy2");
        Assert.False(Directory.Exists(root + "/copy2"));

        Utils.DeleteFolder(root + "/x");
        Assert.False(Directory.Exists(root + "/x"));
        Utils.DeleteFolder(root + "/x");
    }

    [Fact]
    public void XmlAccessors()
    {
        Assert.False(Util.TryParse(null, out var none));
        Assert.Null(none);
        // The doubled backslash puts the two characters \n into the XML, which the accessors turn
        // into a real line break.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(
            "<root a=\"x\\ny\" on=\"true\" bad=\"maybe\" n=\"42\" fl=\"1.5\" e=\"\"> one\\ntwo \r\n</root>")).ToArray();
        Assert.True(Util.TryParse(bytes, out var root));
        Assert.Equal(" one\ntwo \n", Util.GetText(root).Replace("\r", ""));
        Assert.Equal("onetwo", Util.GetCureText(root));
        Assert.Equal("x\ny", Util.GetValue(root, "a"));
        Assert.Equal("", Util.GetValue(root, "e"));
        Assert.Equal("", Util.GetValue(null, "a"));
        Assert.True(Util.GetBool(root, "on", false));
        Assert.True(Util.GetBool(root, "bad", true));
        Assert.True(Util.GetBool(root, "missing", true));
        // A null element gives false even though the fallback is true; the fallback serves only a
        // missing or unreadable attribute.
        Assert.False(Util.GetBool(null, "on", true));
        Assert.Equal(42, Util.GetInt(root, "n"));
        Assert.Equal(0, Util.GetInt(root, "a"));
        Assert.Equal(0, Util.GetInt(null, "n"));
        Assert.Equal(1.5f, Util.GetFloat(root, "fl"));
        Assert.Equal("", Util.GetText(null));
    }

    private class Holder
    {
        public object[]? Items;
        public int[]? Empty;
        public string? Name;
        /// <summary>
        /// The initial 3 shows whether a copy took this field over or kept what construction gave
        /// it.
        /// </summary>
        private int m_hidden = 3;
        public int Hidden => m_hidden;
        public void SetHidden(int v) => m_hidden = v;
    }

    private class NoDefault
    {
        public NoDefault(int x) { }
    }

    [Fact]
    public void DeepCopySharesElementsAndRetypesArrays()
    {
        var item = new Holder();
        var src = new Holder { Items = [item, "s"], Empty = [], Name = "n" };
        src.SetHidden(7);
        var copy = (Holder)BaseTool.DeepCopy(src, BindingFlags.Public | BindingFlags.Instance)!;
        Assert.NotSame(src.Items, copy.Items);
        Assert.Same(item, copy.Items![0]);
        Assert.IsType<object[]>(copy.Items); // "s" does not fit the first element's type
        var same = (Holder)BaseTool.DeepCopy(new Holder { Items = [item, new Holder()] }, BindingFlags.Public | BindingFlags.Instance)!;
        // The new array takes its element type from the first item when the others fit. Storing a
        // different type into such an array later throws, although the field is declared object[].
        Assert.IsType<Holder[]>(same.Items);
        // An empty array comes back as null, so code using a copy must not rely on the array being
        // there.
        Assert.Null(copy.Empty);
        Assert.Equal("n", copy.Name);
        Assert.Equal(3, copy.Hidden); // private field not selected
        var all = (Holder)BaseTool.DeepCopy(src, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)!;
        Assert.Equal(7, all.Hidden);
        Assert.Null(BaseTool.DeepCopy(null, BindingFlags.Public));
        Assert.Null(BaseTool.DeepCopy(new NoDefault(1), BindingFlags.Public | BindingFlags.Instance));
    }

    [Fact]
    public void SceneHelpers()
    {
        using var f = new Framework();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var template = SceneObject.CreateTemplate("tpl");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var bound = Utils.BindObjToParent(template, parent, "child");
        Assert.Equal("child", bound.Name);
        Assert.Same(parent.Transform, bound.Transform.Parent);
        Assert.Equal(Vector3.Zero, bound.Transform.LocalPosition);

        var hidden = new SceneObject("target");
        hidden.Transform.SetParent(bound.Transform);
        hidden.SetActive(false);
        var deep = new SceneObject("target");
        deep.Transform.SetParent(parent.Transform);
        // The inactive "target" sits under the earlier sibling, yet the active one must be found.
        Assert.Same(deep.Transform, BaseTool.FindChildTransform(parent, "target"));
        Assert.Same(parent.Transform, BaseTool.FindChildTransform(parent, "parent"));
        Assert.Null(BaseTool.FindChildTransform(parent, "none"));

        BaseTool.ResetTransform(parent.Transform);
        BaseTool.ResetTransform(null);
        Assert.Equal(Vector3.Zero, parent.Transform.Position);
        deep.Transform.LocalScale = new Vector3(2, 2, 2);
        // The destination comes first: bound receives the scale of deep.
        BaseTool.CopyTransform(bound.Transform, deep.Transform);
        Assert.Equal(new Vector3(2, 2, 2), bound.Transform.LocalScale);

        Utils.CleanGrid(parent);
        Assert.Equal(0, parent.Transform.ChildCount);
        // The children leave the parent at once, but their destruction is asserted only after a
        // frame has run.
        f.Step();
        Assert.True(bound.IsDestroyed);

        var tool = CoreEntry.gBaseTool;
        Assert.Same(tool, BaseTool.instance);
        Assert.Equal(1, tool.GetIntQueueValue());
        Assert.Equal(2, tool.GetIntQueueValue());
    }

    [Fact]
    public void TerrainHeightUnderAPoint()
    {
        using var f = new Framework();
        var ground = new SceneObject("ground") { Layer = Layers.NameToLayer("ground") };
        ground.Transform.Position = new Vector3(0, 2, 0);
        ground.AddComponent<BoxCollider>();
        // The box is one unit high and centred at y = 2, so its top is at 2.5.
        Assert.Equal(2.5f, CommonTools.GetTerrainHeight(new Vector2(0, 0)), 3);
        Assert.Equal(2.5f, CommonTools.GetTerrainHeight(new Vector3(0, 99, 0)), 3);
        // A miss returns 0, which could also be a real height; only the log line tells them apart.
        Assert.Equal(0f, CommonTools.GetTerrainHeight(new Vector2(50, 50)));
        Assert.Contains("no ground--------", f.Lines(LogKind.Log));
    }
}
