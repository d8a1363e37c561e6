namespace System.Runtime.CompilerServices;

// Lets records compile on the compiler host's target framework.
internal static class IsExternalInit
{
}
