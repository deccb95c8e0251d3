namespace Portico.Tests.Support;

/// <summary>A fact that needs a <see cref="TinyDisk"/>; skipped, with the reason, where none can be mounted.</summary>
public sealed class DiskFactAttribute : FactAttribute
{
    public DiskFactAttribute()
    {
        if (TinyDisk.CannotMount is { } why)
            Skip = why;
    }
}
