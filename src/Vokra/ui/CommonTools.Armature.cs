using Orvel;
using VOKRA;

public static partial class CommonTools
{
    /// <summary>Rebuilds the object's armature (when it has one) as armature <paramref name="name"/> of the same data.</summary>
    public static void SetArmatureName(Transform? trans, string name)
    {
        if (!EngineObject.IsAlive(trans)) return;
        var component = trans!.GetComponent<ArmatureComponent>();
        if (component is not null) ChangeArmatureData(component, name, "");
    }

    /// <summary>
    /// Rebuilds an armature component as armature <paramref name="armatureName"/> of the data <paramref name="dataName"/>
    /// (empty: the component's data) with the atlas of the component's data, on the same object. False, with an error
    /// logged, when there is no such armature.
    /// </summary>
    public static bool ChangeArmatureData(ArmatureComponent? armatureComponent, string armatureName, string dataName)
    {
        if (!EngineObject.IsAlive(armatureComponent)) return false;
        var component = armatureComponent!;
        string ownData = component.DataName;
        string atlasName = component.AtlasName;
        if (component.IsBuilt)
        {
            component.Dispose();
            component.AdvanceTime(0);
            component.DataName = ownData;
        }
        component.ArmatureName = armatureName;
        string from = string.IsNullOrEmpty(dataName) ? ownData : dataName;
        var factory = Engine.Current.Armatures;
        var data = factory.GetData(from);
        if (data is null)
        {
            LogMgr.LogError("ChangeArmatureData: no armature data named " + from);
            return false;
        }
        var atlas = factory.GetAtlas(atlasName.Length > 0 ? atlasName : ownData);
        return component.Build(data, armatureName, atlas);
    }

    /// <summary>
    /// Plays animation <paramref name="name"/> <paramref name="loop"/> times (0: for ever) at <paramref name="timeScale"/>.
    /// Earlier "complete" listeners go; <paramref name="func"/>, when given, is called once when this animation completes.
    /// </summary>
    public static void PlayArmatureAni(Transform? trans, string name, int loop, Action? func, float timeScale = 1f)
    {
        if (!EngineObject.IsAlive(trans)) return;
        var component = trans!.GetComponent<ArmatureComponent>();
        if (component is null) return;
        component.Stop();
        component.AnimationName = name;
        component.Play(name, loop);
        component.TimeScale = timeScale;
        component.RemoveEventListeners(ArmatureEvent.Complete);
        if (func is null) return;
        component.AddEventListener(ArmatureEvent.Complete, e =>
        {
            if (e.AnimationName != component.AnimationName) return;
            component.RemoveEventListeners(ArmatureEvent.Complete);
            func();
        });
    }

    /// <summary>Removes every "complete" listener of the object's armature.</summary>
    public static void removeArmatureCallback(Transform? trans)
    {
        if (!EngineObject.IsAlive(trans)) return;
        trans!.GetComponent<ArmatureComponent>()?.RemoveEventListeners(ArmatureEvent.Complete);
    }
}
