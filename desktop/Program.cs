namespace Pinecone.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("pinecone-town: the window is not built yet");
        return 0;
    }
}
