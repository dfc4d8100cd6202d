namespace ZDCore.Utils;

/// <summary>
/// The toolkit's own host for routines that belong to no particular component (delayed and repeated
/// calls); made on first use and kept across scene loads.
/// </summary>
public sealed class SharedRoutineHost : MonoSingleton<SharedRoutineHost>
{
    protected override void Update()
    {
        WebImageLoader.DispatchCompleted();
        Networking.HTTPRequester.DispatchCompleted();
    }
}
