namespace Tolvane.Tools;

/// <summary>Content tools: each command regenerates or checks one kind of content.</summary>
public static class Program
{
    public static int Main(string[] args) => ToolCommands.Run(args);
}
