using Kestle.Engine.Content;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Regression;

/// <summary>
/// A third class with an already ambiguous short name overwrote the ambiguity marker, so a content file
/// naming the short name silently bound to the third class.
/// </summary>
public sealed class TypeRegistryAmbiguityTests
{
    public static class First
    {
        public sealed class Triplet : Component;
    }

    public static class Second
    {
        public sealed class Triplet : Component;
    }

    public static class Third
    {
        public sealed class Triplet : Component;
    }

    [Fact]
    public void A_short_name_shared_by_three_classes_finds_none_and_says_why()
    {
        var types = new TypeRegistry([typeof(TypeRegistryAmbiguityTests).Assembly]);

        Assert.Null(types.Find("Triplet", out string reason));
        Assert.Contains("more than one class", reason);
        Assert.Equal(typeof(Third.Triplet), types.Find(typeof(Third.Triplet).FullName!, out _));
        Assert.Equal(typeof(First.Triplet), types.Find(typeof(First.Triplet).FullName!, out _));
    }
}
