namespace Orvel.Store;

/// <summary>Options of one optional SDK module, passed in the module list at initialisation.</summary>
public abstract class StoreModuleOptions
{
}
