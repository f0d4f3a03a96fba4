using Orvel;
using VOKRA;

public static partial class CommonTools
{
    /// <summary><c>Load(path, typeof(T))</c> on the hub's resource loader; null unless the result is a <typeparamref name="T"/>.</summary>
    public static T? LoadResouce<T>(string path) where T : EngineObject => CoreEntry.gResLoader.Load(path, typeof(T)) as T;

    /// <summary>The byte cipher of <see cref="DeEncrypthFile"/>, applied to the array itself (bundle reads own their buffer).</summary>
    internal static void DecipherInPlace(byte[] bytes) => Xor(bytes, bytes, ParseKey(AppConst.EncryptKey));
}
