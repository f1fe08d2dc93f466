namespace fsm;

/// <summary>An event identifier for game code; identifiers from <see cref="USER_FIELD"/> on are the game's own.</summary>
public class Event : EventArgs
{
    public static int UNKNOWN;
    public static int NULL = 0;
    public static int NEXT = 1;
    public static int TRIGGER = 2;
    public static int FINISHED = 3;
    public const int USER_FIELD = 1000;

    public int id = -1;

    static Event()
    {
        UNKNOWN = -1;
    }

    public Event(int _id = -1)
    {
        id = _id;
    }
}
