/*
 * Checks the static and dynamic secret scopes, which each hold one process-wide CipherMachine.
 * Because that state is shared, the tests sit in a collection that does not run in parallel with
 * others, and xUnit's new instance per test resets both scopes before and after each one. The
 * tests cover the empty state, replacing a machine, and code compiled at run time that reads the
 * dynamic scope.
 */
namespace Orvel.HotCode.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SecretScopeCollection
{
    public const string Name = "secret scopes";
}

[Collection(SecretScopeCollection.Name)]
public sealed class SecretScopeTests : IDisposable
{
    private static readonly byte[] StaticKey = Enumerable.Repeat((byte)0x11, 32).ToArray();
    private static readonly byte[] DynamicKey = Enumerable.Repeat((byte)0x22, 32).ToArray();

    public SecretScopeTests()
    {
        StaticSecretScope.Reset();
        DynamicSecretScope.Reset();
    }

    public void Dispose()
    {
        StaticSecretScope.Reset();
        DynamicSecretScope.Reset();
    }

    [Fact]
    public void ScopesStartEmptyAndHoldIndependentMachines()
    {
        Assert.False(StaticSecretScope.IsInstalled);
        Assert.False(DynamicSecretScope.TryGetCurrent(out _));
        var ex = Assert.Throws<InvalidOperationException>(() => DynamicSecretScope.Current);
        Assert.Equal("No cipher machine is installed in the dynamic scope.", ex.Message);
        Assert.Equal("No cipher machine is installed in the static scope.", Assert.Throws<InvalidOperationException>(() => StaticSecretScope.Current).Message);

        CipherMachine staticMachine = StaticSecretScope.InstallFromKey(StaticKey);
        Assert.False(DynamicSecretScope.IsInstalled);
        var dynamicMachine = new CipherMachine(DynamicKey);
        DynamicSecretScope.Install(dynamicMachine);

        Assert.Same(staticMachine, StaticSecretScope.Current);
        Assert.Same(dynamicMachine, DynamicSecretScope.Current);
        // Machines compare by value, so different keys must give unequal machines; the reinstall
        // test relies on the other half, that equal keys give equal ones.
        Assert.NotEqual(StaticSecretScope.Current, DynamicSecretScope.Current);
        Assert.Throws<ArgumentNullException>(() => DynamicSecretScope.Install(null!));
    }

    [Fact]
    public void ReinstallingFromTheSameKeyGivesAnEqualMachineThatOpensEarlierValues()
    {
        CipherMachine first = DynamicSecretScope.InstallFromKey(DynamicKey);
        byte[] sealedValue = first.Protect("level 3"u8);

        // Installing over an existing machine replaces it without an error. The new object is a
        // different instance, yet it opens what the first one sealed, since only the key bytes
        // matter.
        CipherMachine second = DynamicSecretScope.InstallFromKey(DynamicKey);
        Assert.NotSame(first, second);
        Assert.Equal(first, DynamicSecretScope.Current);
        Assert.Equal("level 3"u8.ToArray(), DynamicSecretScope.Current.Unprotect(sealedValue));
    }

    [Fact]
    public void HotCodeOpensProtectedValuesWithTheDynamicScope()
    {
        CodeModule module = new CodeLoader().LoadModule(ModuleCompiler.Compile(
            ModuleCompiler.UniqueName("Protected"),
            "public static class Secrets { public static string Reveal(string p) => Orvel.HotCode.DynamicSecretScope.Current.UnprotectString(p); }"));
        var reveal = module.FindType("Secrets")!.GetMethod("Reveal")!;

        // Sealed by a machine that is never installed, so the module can open the text only
        // through a matching key in the scope.
        string sealedText = new CipherMachine(DynamicKey).ProtectString("服务器地址");
        DynamicSecretScope.InstallFromKey(DynamicKey);
        Assert.Equal("服务器地址", reveal.Invoke(null, [sealedText]));

        // The module reads Current on each call, so the swapped key takes effect without reloading
        // it. Reflection wraps the failure, hence the check on the inner exception.
        DynamicSecretScope.InstallFromKey(StaticKey);
        var ex = Assert.Throws<System.Reflection.TargetInvocationException>(() => reveal.Invoke(null, [sealedText]));
        Assert.IsType<ProtectedValueException>(ex.InnerException);
    }
}
