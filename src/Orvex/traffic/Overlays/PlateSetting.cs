using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The plate panel: the operator chooses which reported vehicle is the host vehicle (typed or picked at
/// random, then followed) and switches the trails on and off. Main thread.
/// </summary>
public sealed class PlateSetting : Component
{
    public const string TAG = "PlateSetting";

    public const string TrailOnCaption = "关闭轨迹";
    public const string TrailOffCaption = "显示轨迹";

    public UiInputField? inputField;
    public TrafficFlow? trafficFlow;
    public TrafficMembers? trafficMembers;
    public CameraControl? cameraControl;
    public UiText? tailText;
    public bool tail;

    /// <summary>The line under the field that says what became of the last plate set.</summary>
    public UiText? statusText;

    /// <summary>The status line for a plate just set: found among the reported vehicles, already the host, or not reported now.</summary>
    public static string Feedback(string plate, bool wasHost, bool reported) =>
        wasHost ? $"{plate}: already the host vehicle"
        : reported ? $"{plate}: now the host vehicle"
        : $"{plate}: not reported yet; host once it is";

    /// <summary>A typed plate becomes the host plate, and the status line says whether it was found; an empty field changes nothing.</summary>
    public void UpdatePlate()
    {
        var text = inputField?.Text;
        if (string.IsNullOrEmpty(text) || trafficFlow is null)
            return;
        var wasHost = string.Equals(trafficFlow.hostPlate, text, StringComparison.Ordinal);
        var reported = trafficMembers?.members.Values.Any(m => string.Equals(m.plate, text, StringComparison.Ordinal)) == true;
        trafficFlow.hostPlate = text;
        ShowStatus(Feedback(text, wasHost, reported));
    }

    /// <summary>Makes a randomly chosen reported vehicle the host vehicle and follows it.</summary>
    public void RandomPlate()
    {
        var members = trafficMembers?.members;
        if (members is null || members.Count == 0)
            return;
        var index = new Random().Next(members.Count);
        var member = members.Values.ElementAt(index);
        if (string.IsNullOrEmpty(member.plate))
            return;
        if (trafficFlow is not null)
            trafficFlow.hostPlate = member.plate;
        if (inputField is not null)
            inputField.Text = member.plate;
        ShowStatus(Feedback(member.plate, wasHost: false, reported: true));
        cameraControl?.Follow(member.SceneObject, 120, 30);
    }

    private void ShowStatus(string text)
    {
        Log.I(TAG, text);
        if (statusText is not null)
            statusText.Text = text;
    }

    public void ToggleTail()
    {
        // The debug panel switches the same markers: the button goes by what is drawn.
        tail = !(trafficMembers?.DrawTrail ?? tail);
        ShowTail();
        if (trafficMembers is not null)
            trafficMembers.DrawTrail = tail;
    }

    protected override void OnUpdate()
    {
        if (trafficMembers is not null && trafficMembers.DrawTrail != tail)
        {
            tail = trafficMembers.DrawTrail;
            ShowTail();
        }
    }

    private void ShowTail()
    {
        if (tailText is not null)
            tailText.Text = tail ? TrailOnCaption : TrailOffCaption;
    }
}
