namespace Kestrane;

/// <summary>A counting flag: locked while anyone holds it. Not a thread primitive; main thread only.</summary>
public class Semaphore
{
    public int Value { get; private set; }

    public bool IsUnlocked => Value == 0;
    public bool IsLocked => Value != 0;

    public event Action? Locked;
    public event Action? Unlocked;

    public void Raise()
    {
        Value++;
        if (Value == 1)
        {
            Locked?.Invoke();
        }
    }

    public void Release()
    {
        if (Value == 0)
        {
            Exceptions.Throw(new InvalidOperationException("Semaphore exception: Value is 0 when trying to release"));
            return;
        }

        Value--;
        if (Value == 0)
        {
            Unlocked?.Invoke();
        }
    }
}
