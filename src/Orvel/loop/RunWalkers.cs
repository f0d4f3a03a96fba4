using System.Reflection;
using System.Reflection.Emit;

namespace Orvel;

/// <summary>
/// Calls one frame callback on slots <paramref name="start"/> to <paramref name="end"/> of a walk, all of which hold
/// behaviours of one exact type or the vacant stand-in (skipped). <paramref name="cursor"/> marks the slot being called.
/// </summary>
internal delegate void RunWalker(ref Behaviour first, ref int cursor, int start, int end);

/// <summary>
/// Walkers made once per behaviour type and frame callback: a loop that calls the type's own override directly (not
/// through the virtual slot), so the JIT can inline it and the walk does not read each behaviour's type to call it.
/// Only ever given slots of that exact type; anything the walker cannot be made for gets null (the virtual walk).
/// </summary>
internal static class RunWalkers
{
    private sealed class Walkers
    {
        public RunWalker? Update;
        public RunWalker? LateUpdate;
        public bool UpdateMade;
        public bool LateUpdateMade;
    }

    private static readonly TypeCache<Walkers> s_walkers = new();

    /// <summary>The walker of <paramref name="type"/>'s every-frame (or late-frame) callback; null if none can be made.</summary>
    public static RunWalker? Of(Type type, bool late)
    {
        var walkers = s_walkers.GetOrAdd(type, static _ => new Walkers());
        lock (walkers)
        {
            if (late)
            {
                if (!walkers.LateUpdateMade) { walkers.LateUpdate = Make(type, "LateUpdate"); walkers.LateUpdateMade = true; }
                return walkers.LateUpdate;
            }
            if (!walkers.UpdateMade) { walkers.Update = Make(type, "Update"); walkers.UpdateMade = true; }
            return walkers.Update;
        }
    }

    private static RunWalker? Make(Type type, string callback)
    {
        if (type.IsAbstract || type.ContainsGenericParameters || !type.IsSubclassOf(typeof(Behaviour))) return null;
        var target = CallbackMasks.OverrideOf(type, callback);
        if (target is null) return null;
        try
        {
            var walker = Emit(type, target, BehaviourList.Vacant);
            int cursor = 0;
            Behaviour none = BehaviourList.Vacant;
            walker(ref none, ref cursor, 0, 0); // compiles it now, so a failure shows here and not in a frame
            return walker;
        }
        catch (Exception e)
        {
            EngineLog.Warning($"Frame callbacks of '{type.FullName}' are called through the virtual walk: {e.Message}");
            return null;
        }
    }

    // for (int i = start; i < end; i++) { cursor = i; var b = Unsafe.Add(ref first, i); if (b != vacant) call target(b); }
    private static RunWalker Emit(Type type, MethodInfo target, Behaviour vacant)
    {
        var method = new DynamicMethod($"Walk{target.Name}<{type.Name}>", typeof(void),
            [typeof(Behaviour), typeof(Behaviour).MakeByRefType(), typeof(int).MakeByRefType(), typeof(int), typeof(int)],
            typeof(RunWalkers).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var i = il.DeclareLocal(typeof(int));
        var condition = il.DefineLabel();
        var body = il.DefineLabel();
        var next = il.DefineLabel();
        il.Emit(OpCodes.Ldarg_3);
        il.Emit(OpCodes.Stloc, i);
        il.Emit(OpCodes.Br, condition);

        il.MarkLabel(body);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Stind_I4);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Conv_I);
        il.Emit(OpCodes.Sizeof, typeof(Behaviour));
        il.Emit(OpCodes.Mul);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Ldind_Ref);
        il.Emit(OpCodes.Dup);
        il.Emit(OpCodes.Ldarg_0);
        var skip = il.DefineLabel();
        il.Emit(OpCodes.Beq, skip);
        il.Emit(OpCodes.Call, target);
        il.Emit(OpCodes.Br, next);
        il.MarkLabel(skip);
        il.Emit(OpCodes.Pop);

        il.MarkLabel(next);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Stloc, i);
        il.MarkLabel(condition);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldarg, 4);
        il.Emit(OpCodes.Blt, body);
        il.Emit(OpCodes.Ret);
        return (RunWalker)method.CreateDelegate(typeof(RunWalker), vacant);
    }
}
