namespace Orvel.Util.Internal;

/// <summary>The kind of a task in a chain.</summary>
internal enum OrvelActionTaskType : byte
{
    /// <summary>Call an action once.</summary>
    Action = 0,

    /// <summary>Call a function returning an awaitable and wait until the chain inside it stops executing.</summary>
    AsyncFunc = 1,

    /// <summary>Wait a number of seconds of real time.</summary>
    Delay = 2,

    /// <summary>Wait a number of frames.</summary>
    DelayFrame = 3,

    /// <summary>Wait until a condition is true.</summary>
    WaitUntil = 4,

    /// <summary>Wait while a condition is true.</summary>
    WaitWhile = 5,

    /// <summary>Call an action repeatedly while a condition is true.</summary>
    RepeatWhile = 6,

    /// <summary>Call an action repeatedly until a condition is true.</summary>
    RepeatUntil = 7,

    /// <summary>Call an action a fixed number of times.</summary>
    Repeat = 8,
}
