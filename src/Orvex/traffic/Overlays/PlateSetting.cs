using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The plate panel: the operator chooses which reported vehicle is the host vehicle (typed or picked at
/// random, then followed) and switches the trails on and off. Main thread.
/// </summary>
public sealed class PlateSetting : Component
{
    public const string TrailOnCaption = "关闭轨迹";
    public const string TrailOffCaption = "显示轨迹";

    public UiInputField? inputField;
    public TrafficFlow? trafficFlow;
    public TrafficMembers? trafficMembers;
    public CameraControl? cameraControl;
    public UiText? tailText;
    public bool tail;

    /// <summary>A typed plate becomes the host plate; an empty field changes nothing.</summary>
    public void UpdatePlate()
    {
        var text = inputField?.Text;
        if (string.IsNullOrEmpty(text) || trafficFlow is null)
            return;
        trafficFlow.hostPlate = text;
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
        cameraControl?.Follow(member.SceneObject, 120, 30);
    }

    public void ToggleTail()
    {
        tail = !tail;
        if (tailText is not null)
            tailText.Text = tail ? TrailOnCaption : TrailOffCaption;
        if (trafficMembers is not null)
            trafficMembers.DrawTrail = tail;
    }
}
