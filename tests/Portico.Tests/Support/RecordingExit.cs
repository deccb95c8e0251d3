/*
 * Stores the latest exit code, null until Exit is called.
 */
using Portico.Platform.Services;

namespace Portico.Tests.Support;

public sealed class RecordingExit : IAppExit
{
    public int? Code { get; private set; }
    public void Exit(int code) => Code = code;
}
