using Tollo.Core;

// Type names that flatten to the same identifier, or differ only in case: each still gets its own generated code.
namespace Tollo.Generator.Tests.Types.Clash
{
    [TolloType]
    public sealed class A_B
    {
        public int Flat;
    }

    public class A
    {
        [TolloType]
        public sealed class B
        {
            public string? Nested;
        }
    }

    public static partial class Outer
    {
        /// <summary>Nested in a partial type: its formatter lives inside it and reaches its private member.</summary>
        [TolloType(containNonPublicMembers: true)]
        public sealed partial class Inner
        {
            private int _secret;

            public int Secret
            {
                get => _secret;
                set => _secret = value;
            }

            /// <summary>Takes the formatter's usual name, so the formatter must pick another.</summary>
            public int InnerTolloFormatter;
        }
    }
}

namespace Tollo.Generator.Tests.Types.Clash.Case
{
    [TolloType]
    public sealed class Item
    {
        public int Upper;
    }

    /// <summary>Differs from <see cref="Item"/> only in case, as generated file names may not.</summary>
    [TolloType]
    public sealed class ITEM
    {
        public int Lower;
    }
}
