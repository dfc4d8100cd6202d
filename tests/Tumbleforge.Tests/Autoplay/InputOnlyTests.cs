using System.Reflection;
using System.Reflection.Emit;
using Tumbleforge.Gameplay;
using Tumbleforge.Gameplay.Autoplay;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Input;

namespace Tumbleforge.Tests.Autoplay;

/// <summary>
/// The autoplay player acts only through input: its code reads the game (property getters and a
/// short list of queries) and writes the raw input, and calls nothing else of the game or the
/// engine. Checked on the compiled code, call by call, so a shortcut such as buying a level by
/// calling it cannot slip in.
/// </summary>
public sealed class InputOnlyTests
{
    private const string AutoplayNamespace = "Tumbleforge.Gameplay.Autoplay";

    // Methods of the game and the engine that only answer a question.
    private static readonly HashSet<string> s_queries =
    [
        "HiddenLevelIncome.MarblesPerSecond",
        "UpgradeManager.GetCost",
        "UpgradeManager.GetLevel",
        "UpgradeManager.GetValue",
        "UpgradeManager.IsRegistered",
        "UpgradeManager.IsAtLevelCap",
        "BaseBank.Money",
        "LevelManager.LevelAt",
        "ConfigParams.CompletionBonusFor",
        "OfflineEarningsPopUp.IsShowing",
        "PopUpBase.IsTherePopupActive",
        "ScreenManager.GetCurrentScreen",
        "HudLayout.ScreenBox",
        "HintPlacement.TouchPoint",
        "MoneyFormat.Display",
        "Camera.WorldToScreenPoint",
        "Selectable.IsInteractable",
        "Component.GetComponent",
        "Component.GetComponentInChildren",
        "Component.GetComponentsInChildren",
        "SceneObject.GetComponent",
        "EngineObject.FindObjectOfType",
        "EngineObject.FindObjectsOfType",
        "EngineObject.op_Implicit",
        "Vector2Int.op_Equality",
        "Vector2Int.GetHashCode",
        "Vector2Int.Equals",
        "Log.Info",
        // The run's end: the player asks to quit once the map is completed or its time is up.
        "EngineRuntime.RequestQuit",
    ];

    private static readonly Assembly[] s_ours = [typeof(LevelRoot).Assembly, typeof(EngineRuntime).Assembly];

    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    [Fact]
    public void The_autoplay_code_calls_only_getters_queries_and_the_raw_input()
    {
        var types = typeof(AutoplayPlayer).Assembly.GetTypes().Where(t => t.Namespace == AutoplayNamespace).ToList();
        Assert.Contains(typeof(AutoplayPlayer), types);

        var forbidden = types.SelectMany(MethodsOf).SelectMany(ForbiddenCalls).Distinct().ToList();

        Assert.True(forbidden.Count == 0, "Autoplay calls that are not input: " + string.Join(", ", forbidden));
    }

    [Fact]
    public void The_check_sees_a_call_that_plays_the_game_directly()
    {
        var shortcut = typeof(InputOnlyTests).GetMethod(nameof(BuyByCall), BindingFlags.NonPublic | BindingFlags.Static)!;

        Assert.Equal(["LevelRoot.OnSelected", "GameManager.Restart"], ForbiddenCalls(shortcut));
    }

    private static void BuyByCall(LevelRoot level)
    {
        _ = level.IsPurchased;
        level.OnSelected();
        GameManager.Instance?.Restart();
    }

    private static IEnumerable<MethodBase> MethodsOf(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        return type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
    }

    /// <summary>Every call in <paramref name="method"/>'s body to a method of the game or the engine that is neither a getter, a query nor the raw input.</summary>
    private static List<string> ForbiddenCalls(MethodBase method)
    {
        var found = new List<string>();
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
        {
            return found;
        }

        var generic = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        for (var at = 0; at < il.Length;)
        {
            var code = il[at] == 0xFE ? s_opCodes[(short)(0xFE00 | il[at + 1])] : s_opCodes[il[at]];
            at += code.Size;
            if (code.OperandType == OperandType.InlineMethod)
            {
                var called = method.Module.ResolveMethod(BitConverter.ToInt32(il, at), generic, method.IsGenericMethod ? method.GetGenericArguments() : null);
                if (called is not null && !IsAllowed(called))
                {
                    found.Add(called.DeclaringType!.Name + "." + called.Name);
                }
            }

            at += OperandSize(code.OperandType, il, at);
        }

        return found;
    }

    private static bool IsAllowed(MethodBase called)
    {
        var type = called.DeclaringType!;
        if (!s_ours.Contains(type.Assembly) || type.Namespace == AutoplayNamespace || type.FullName!.StartsWith(AutoplayNamespace, StringComparison.Ordinal))
        {
            return true;
        }

        // The output: the raw input the engine reads this frame.
        if (type == typeof(RawInput))
        {
            return true;
        }

        var name = called.Name;
        return name.StartsWith("get_", StringComparison.Ordinal) || s_queries.Contains(type.Name.Split('`')[0] + "." + name);
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
        _ => 4,
    };
}
