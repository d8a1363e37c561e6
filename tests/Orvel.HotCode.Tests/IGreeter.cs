namespace Orvel.HotCode.Tests;

/// <summary>A framework-side contract that compiled test modules implement.</summary>
public interface IGreeter
{
    string Greet(string name);
}
