using ICSharpCode.SharpZipLib.Zip;

namespace VOKRA;

/// <summary>A ready-made unpack callback: counts the compressed bytes written and records the result.</summary>
public class ZipCallback : ZipHelper.UnzipCallback
{
    /// <summary>Expected total, set by the caller; left as it is.</summary>
    public long allSize;

    /// <summary>Sum of the compressed sizes of the file entries written so far.</summary>
    public long curSize;

    /// <summary>1 after a successful unpack, else 0.</summary>
    public int state;

    public override bool OnPreUnzip(ZipEntry _entry) => true;

    public override void OnPostUnzip(ZipEntry _entry) => curSize += _entry.CompressedSize;

    public override void OnFinished(bool _result) => state = _result ? 1 : 0;
}
