namespace Orvel.HotCode;

/// <summary>What a module image carries: a whole assembly or a single module of one.</summary>
public enum ModuleKind
{
    /// <summary>The image has an assembly definition (a loadable assembly).</summary>
    Assembly = 0,

    /// <summary>The image has metadata but no assembly definition (a bare module).</summary>
    Module = 1,
}
