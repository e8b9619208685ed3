using Xunit.Abstractions;
using Xunit.Sdk;

namespace CrystalKeep.Tests;

/// <summary>
/// Marks a test that takes seconds rather than milliseconds (whole battles played by the auto-player, real
/// windows): <c>dotnet test --filter "Category!=Slow"</c> leaves these out of a quick loop. Window tests carry
/// the category through their own attributes.
/// </summary>
[TraitDiscoverer(SlowDiscoverer.TypeName, SlowDiscoverer.AssemblyName)]
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class)]
public sealed class SlowAttribute : Attribute, ITraitAttribute
{
}

public sealed class SlowDiscoverer : ITraitDiscoverer
{
    public const string TypeName = "CrystalKeep.Tests.SlowDiscoverer";
    public const string AssemblyName = "CrystalKeep.Tests";

    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute) =>
        [new("Category", "Slow")];
}
