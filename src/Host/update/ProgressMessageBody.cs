namespace Tinderloft;

/// The body of the update screen's progress messages, with the counters the screen reads.
public class ProgressMessageBody
{
    public static int DefaultTotal = -1;
    public static int downloadCurrent = 0;
    public static int downloadTotal = 0;

    public string Content;
    public int Total;
    public int Current;

    public ProgressMessageBody(string content)
    {
        Content = content;
    }

    public ProgressMessageBody(string content, int current, int total)
    {
        Content = content;
        Current = current;
        Total = total;
    }

    public ProgressMessageBody(string content, int current) : this(content, current, -1) { }

    public override string ToString() => Content;
}
