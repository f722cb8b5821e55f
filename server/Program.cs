namespace Pinecone.TownServer;

public static class Program
{
    public static int Main(string[] args) => 0;
}
