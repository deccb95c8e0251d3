/*
 * Defines an xUnit collection that runs in parallel with no other.
 */
namespace Portico.Tests.Support;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
