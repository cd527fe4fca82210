using ArchUnitNET.Domain;
using ArchUnitNET.Fluent;
using ArchUnitNET.Fluent.Syntax.Elements.Types;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using Tolvane.Arguments;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Raylib;
using Tolvane.Game.Foundation;
using Xunit.Abstractions;
using static ArchUnitNET.Fluent.ArchRuleDefinition;
using Assembly = System.Reflection.Assembly;

namespace Tolvane.Tools.Tests;

/// <summary>
/// The directions that hold between the projects, among the engine's folders and among the game's, pinned so that a
/// reference against them fails here: the engine's folders and the game's lower layers each use only those under
/// them, only the tools name the level flow, and no game folders reach each other round a cycle.
/// </summary>
public class ArchitectureTests(ITestOutputHelper output)
{
    private static readonly Assembly EngineAssembly = typeof(GameEngine).Assembly;
    private static readonly Assembly RaylibAssembly = typeof(RaylibPlatform).Assembly;
    private static readonly Assembly GameAssembly = typeof(GameSession).Assembly;
    private static readonly Assembly ArgumentsAssembly = typeof(OptionKit).Assembly;
    private static readonly Assembly GameExecutable = typeof(Tolvane.CommandLine).Assembly;
    private static readonly Assembly ToolsAssembly = typeof(ToolCommands).Assembly;
    private static readonly Assembly BenchAssembly = typeof(Tolvane.Bench.BenchCommandLine).Assembly;

    private static readonly Assembly[] All = [EngineAssembly, RaylibAssembly, GameAssembly, ArgumentsAssembly, GameExecutable, ToolsAssembly, BenchAssembly];

    private static readonly Lazy<Architecture> Code = new(() => new ArchLoader().LoadAssemblies(All).Build());

    private static readonly Lazy<FolderGraph> Folders = new(() => FolderGraph.Measure(Path.GetDirectoryName(ContentLocator.Find())!, All));

    private static GivenTypesConjunction In(params Assembly[] assemblies) => Types().That().ResideInAssembly(assemblies[0], assemblies[1..]);

    public static TheoryData<string, Assembly, Assembly[]> ProjectDirections => new()
    {
        { "the engine knows no game, window, command line, tool or bench", EngineAssembly, [GameAssembly, RaylibAssembly, ArgumentsAssembly, GameExecutable, ToolsAssembly, BenchAssembly] },
        { "the game knows no window library, executable, tool or bench", GameAssembly, [RaylibAssembly, ArgumentsAssembly, GameExecutable, ToolsAssembly, BenchAssembly] },
        { "the window knows no game", RaylibAssembly, [GameAssembly, ArgumentsAssembly, GameExecutable, ToolsAssembly, BenchAssembly] },
        { "the command-line kit knows none of the rest", ArgumentsAssembly, [EngineAssembly, RaylibAssembly, GameAssembly, GameExecutable, ToolsAssembly, BenchAssembly] },
        { "the executable knows no tool or bench", GameExecutable, [ToolsAssembly, BenchAssembly] },
        { "the tools know no bench and the bench no tools", ToolsAssembly, [BenchAssembly] },
        { "the bench knows no tools", BenchAssembly, [ToolsAssembly] },
    };

    [Theory]
    [MemberData(nameof(ProjectDirections))]
    public void A_project_uses_only_those_below_it(string rule, Assembly from, Assembly[] notTo)
    {
        IArchRule check = Types().That().ResideInAssembly(from).Should().NotDependOnAny(In(notTo)).Because(rule);
        check.Check(Code.Value);
    }

    /// <summary>Engine folders that today use only the core (and the tools' release builder, which needs no game).</summary>
    [Theory]
    [InlineData("Engine/Audio", new[] { "Engine/Core" })]
    [InlineData("Engine/Inputs", new[] { "Engine/Core" })]
    [InlineData("Engine/Simulation", new[] { "Engine/Core" })]
    [InlineData("Engine/Tasks", new[] { "Engine/Core" })]
    [InlineData("Engine/Tweens", new[] { "Engine/Core", "Engine/Rendering", "Engine/Tasks" })]
    [InlineData("Tools/Release", new[] { "Engine/App", "Engine/Core" })]
    public void A_low_folder_uses_no_more_than_it_does_today(string folder, string[] allowed)
    {
        Assert.Subset(allowed.ToHashSet(), Folders.Value.Uses[folder].ToHashSet());
        Assert.Empty(Folders.Value.Uses[folder].Except(allowed));
    }

    /// <summary>The engine's folders in layers, bottom first: the object model (objects, components, time, services),
    /// then the subsystems, each hanging itself on the engine from its own folder, and on top the host that builds
    /// them all and runs the frame.</summary>
    private static readonly string[] EngineLayers =
    [
        "Engine/Core", "Engine/App", "Engine/Audio", "Engine/Inputs", "Engine/Simulation", "Engine/Tasks",
        "Engine/Rendering", "Engine/Assets", "Engine/Tweens", "Engine/UI", "Engine/Hosting",
    ];

    public static TheoryData<string> LayeredEngineFolders => [.. EngineLayers];

    [Theory]
    [MemberData(nameof(LayeredEngineFolders))]
    public void An_engine_layer_uses_only_the_layers_under_it(string folder)
    {
        string[] below = EngineLayers[..Array.IndexOf(EngineLayers, folder)];
        Assert.Empty(Folders.Value.Uses[folder].Where(f => f.StartsWith("Engine/", StringComparison.Ordinal)).Except(below));
    }

    [Fact]
    public void Every_engine_folder_has_its_place_in_the_layers()
    {
        // A new folder takes a place in the list above, so it cannot close a cycle unseen.
        Assert.Empty(Folders.Value.Uses.Keys.Where(f => f.StartsWith("Engine/", StringComparison.Ordinal)).Except(EngineLayers));
        Assert.DoesNotContain(Folders.Value.Cycles(), c => c[0].StartsWith("Engine/", StringComparison.Ordinal));
    }

    /// <summary>The game's layers under its features, bottom first: the player's data, the session and constants, sound
    /// and vibration, the UI kit, the ad and online services, the playfield, the ball, the skins.</summary>
    private static readonly string[] GameLayers =
        ["Game/Data", "Game/Foundation", "Game/Feedback", "Game/Kit", "Game/Services", "Game/Stages", "Game/Ball", "Game/Skins"];

    public static TheoryData<string> LayeredGameFolders => [.. GameLayers];

    [Theory]
    [MemberData(nameof(LayeredGameFolders))]
    public void A_game_layer_uses_only_the_layers_under_it(string folder)
    {
        string[] below = GameLayers[..Array.IndexOf(GameLayers, folder)];
        Assert.Empty(Folders.Value.Uses[folder].Where(f => f.StartsWith("Game/", StringComparison.Ordinal)).Except(below));
    }

    [Fact]
    public void Only_the_tools_that_drive_it_name_the_level_flow()
    {
        // Screens and features ask the game scene through interfaces of their own, which the flow implements; the
        // autopilot and the verifier, the debug panel, and the programs that start a game drive it.
        string[] naming = [.. Folders.Value.Uses.Where(u => u.Value.Contains("Game/Flow")).Select(u => u.Key)];
        Assert.Empty(naming.Except(["Game/Pilot", "Game/Debug", "Tolvane", "Tools", "Tools/Fuzz", "Bench"]));
    }

    [Fact]
    public void The_game_folders_form_no_cycle()
    {
        // The features ask what they need of the folders above them (the autopilot, the daily level, the packs, the
        // editor) through interfaces of their own, so each game folder stands on those under it only.
        List<List<string>> cycles = [.. Folders.Value.Cycles().Where(c => c[0].StartsWith("Game/", StringComparison.Ordinal))];
        Assert.True(cycles.Count == 0, string.Join("\n", cycles.Select(c => string.Join(", ", c))));
    }

    [Fact]
    public void The_folder_graph_is_measured_over_every_project()
    {
        FolderGraph graph = Folders.Value;
        output.WriteLine(graph.Report());
        // The measure itself is sound, or every pin above would hold of an empty graph.
        Assert.Contains("Engine/Core", graph.Uses["Game/Stages"]);
        Assert.Contains("Arguments", graph.Uses["Tolvane"]);
        Assert.Contains("Game/Foundation", graph.Uses["Bench"]);
        Assert.True(graph.Uses.Count >= 27, graph.Report());
        // No cycle reaches across projects: each one lies inside a project's folders.
        foreach (List<string> cycle in graph.Cycles()) Assert.Single(cycle.Select(f => f.Split('/')[0]).Distinct());
    }
}
