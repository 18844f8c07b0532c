namespace Lumivex;

public static class Program
{
    public static int Main(string[] args)
    {
        // The windowed host takes over here once the platform layer lands.
        GameApplication.PreInitialize();
        GameApplication.PostInitialize();
        GameApplication.AfterStart();
        return 0;
    }
}
