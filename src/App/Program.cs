namespace DrumPractice.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("DrumPractice: nothing to run yet.");
        return 0;
    }
}
