using Orvel;
using VOKRA;

public static partial class CommonTools
{
    /// <summary>
    /// The installed package's version code through the Android package manager; 0 (and an error line) when the Java
    /// side cannot answer. Every handle made on the way is released.
    /// </summary>
    public static int GetVersionCode()
    {
        JavaObject? activity = null, context = null, manager = null, info = null;
        try
        {
            activity = Miscellaneous.CurrentActivity();
            if (activity is null) return 0;
            context = activity.Call<JavaObject>("getApplicationContext");
            if (context is null) throw new JavaException("getApplicationContext returned null");
            var packageName = context.Call<string>("getPackageName");
            manager = context.Call<JavaObject>("getPackageManager");
            if (manager is null) throw new JavaException("getPackageManager returned null");
            info = manager.Call<JavaObject>("getPackageInfo", packageName, 0);
            if (info is null) throw new JavaException("getPackageInfo returned null");
            return info.Get<int>("versionCode");
        }
        catch (JavaException e)
        {
            Util.LogError("GetVersionCode: " + e.Message);
            return 0;
        }
        finally
        {
            info?.Dispose();
            manager?.Dispose();
            context?.Dispose();
            activity?.Dispose();
        }
    }
}
