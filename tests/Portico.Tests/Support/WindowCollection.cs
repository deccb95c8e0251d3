using Portico.App.Records;
using Portico.Platform.Imaging;
using Portico.Platform.Ui;

namespace Portico.Tests.Support;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
