namespace Quellmoor.Engine.Core;

/// <summary>
/// Something a timed routine can yield on; the frame loop resumes the routine in the first
/// routine phase in which <see cref="KeepWaiting"/> is false (a pending web request, for example).
/// </summary>
public interface IWait
{
    bool KeepWaiting { get; }
}
