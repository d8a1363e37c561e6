namespace Orvel.Core.TolloGen;

/// <summary>Type ids of this module's types; none of them has one.</summary>
public static class TolloTypeConst
{
}
