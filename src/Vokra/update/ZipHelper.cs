using ICSharpCode.SharpZipLib.Zip;

namespace VOKRA;

/// <summary>
/// Packs files and folders into one zip archive and unpacks an archive into a folder, with an optional password
/// (AES-256 when packing; AES and classic zip encryption when unpacking), a compression level and callbacks.
/// Every operation returns its result and, when given a callback, reports the same result to its
/// <c>OnFinished</c> once; failures are logged, never thrown.
/// <para>Unpacking writes only inside the output folder: an entry named with "..", a rooted or drive path, a link
/// entry, or a path through a link already in the folder fails the unpack before anything of it is written.</para>
/// <para>Packing writes to a temporary file beside the archive and replaces the archive only when everything was
/// packed; a file that cannot be read fails the pack. Files ending in ".meta" are left out of folders.</para>
/// </summary>
public static partial class ZipHelper
{
    /// <summary>Packing callbacks; override what you need.</summary>
    public abstract class ZipCallback
    {
        /// <summary>Before an entry is written; false leaves it (and a folder's whole content) out.</summary>
        public virtual bool OnPreZip(ZipEntry _entry) => true;

        /// <summary>After an entry (for a folder, its whole content) has been written.</summary>
        public virtual void OnPostZip(ZipEntry _entry) { }

        /// <summary>Once, at the end, with the overall result.</summary>
        public virtual void OnFinished(bool _result) { }
    }

    /// <summary>Unpacking callbacks; override what you need.</summary>
    public abstract class UnzipCallback
    {
        /// <summary>Before an entry is extracted; false skips it.</summary>
        public virtual bool OnPreUnzip(ZipEntry _entry) => true;

        /// <summary>After a file entry has been written out completely.</summary>
        public virtual void OnPostUnzip(ZipEntry _entry) { }

        /// <summary>Once, at the end, with the overall result.</summary>
        public virtual void OnFinished(bool _result) { }
    }

    /// <summary>
    /// The fixed buffer of the copy from an entry to its file. Below about 16 KB the library's inflater spends more
    /// time per read call than on inflating.
    /// </summary>
    internal const int CopyBufferSize = 32 * 1024;

    private static bool Finish(bool result, ZipCallback? cb)
    {
        GC.Collect();
        cb?.OnFinished(result);
        return result;
    }

    private static bool Finish(bool result, UnzipCallback? cb)
    {
        GC.Collect();
        cb?.OnFinished(result);
        return result;
    }
}
