namespace Pulsereel.Engine.Tasks;

/// <summary>An operation that can be called off; a frame task that stops while waiting on one cancels it.</summary>
public interface ICancellable
{
    void Cancel();
}
