/*
 * Checks that making a singleton of a type from a collectible assembly does not pin that assembly
 * in memory. A helper emits the type, creates its instance and returns only a weak reference,
 * which the test polls while forcing collections.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using VOKRA;

namespace Vokra.Tests.core;

public class SingletonUnloadTests
{
    [Fact]
    public void A_singleton_of_a_collectible_type_does_not_keep_its_assembly_loaded()
    {
        using var f = new Framework();
        var type = MakeSingletonOfCollectibleType();
        // Unloading a collectible assembly can need several collections and finalizer passes, so
        // up to 50 rounds run, ending once the type is gone.
        for (int i = 0; i < 50 && type.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(type.IsAlive, "the collectible singleton type is still reachable");
    }

    /// <summary>Emits "sealed class Probe : Singleton&lt;Probe&gt;" into a collectible assembly and makes its instance.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeSingletonOfCollectibleType()
    {
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("SingletonProbe"), AssemblyBuilderAccess.RunAndCollect);
        var tb = asm.DefineDynamicModule("SingletonProbe").DefineType("Probe", TypeAttributes.Public | TypeAttributes.Sealed);
        var baseType = typeof(Singleton<>).MakeGenericType(tb);
        tb.SetParent(baseType);
        var il = tb.DefineConstructor(MethodAttributes.Private, CallingConventions.Standard, Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        // The constructor is looked up on the open generic and then mapped, because a base closed
        // over an unfinished TypeBuilder cannot be searched by ordinary reflection.
        il.Emit(OpCodes.Call, TypeBuilder.GetConstructor(baseType, typeof(Singleton<>).GetConstructor(BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)!));
        il.Emit(OpCodes.Ret);
        var type = tb.CreateType();
        var instance = typeof(Singleton<>).MakeGenericType(type).GetProperty("Instance")!;
        Assert.Same(instance.GetValue(null), instance.GetValue(null));
        Assert.IsType(type, instance.GetValue(null));
        return new WeakReference(type);
    }
}
