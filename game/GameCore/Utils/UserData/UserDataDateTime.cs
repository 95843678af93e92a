namespace GameCore.Utils.UserData;

public class UserDataDateTime : UserDataValue<DateTime?>
{
    public UserDataDateTime(string name) : base(name)
    {
    }

    /// <summary>A never-stored date reads as the time of that first read, which is then stored.</summary>
    public override DateTime? Value
    {
        get
        {
            var handle = Handle;
            if (handle.Value is null)
            {
                handle.Value = ServerTime.Time;
            }

            return handle.Value;
        }
        set => Handle.Value = value;
    }

    protected override DateTime? LegacyDefault() => UserDataManager.Instance.LoadDateTime(_name);
}
