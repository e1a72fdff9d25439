using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>One volume slider of the settings panel: shows the saved volume, saves and applies every change.</summary>
public sealed class VolumeSlider : Behaviour
{
    public VolumeChannel channel;
    public Slider slider = null!;
    public Image fill = null!;
    public UIRect knob = null!;
    public Text percent = null!;
    public AudioSource? click;

    protected override void Start()
    {
        slider.Steps = PlayerSettings.VolumeSteps;
        slider.Value = PlayerSettings.GetVolumeStep(Runtime.Store, channel) / (float)PlayerSettings.VolumeSteps;
        Show();
        // Listening only after the saved value is shown, so opening the panel writes nothing.
        slider.ValueChanged += OnChanged;
    }

    private void OnChanged(float value)
    {
        PlayerSettings.SetVolumeStep(Runtime.Store, channel, slider.Step);
        PlayerSettings.ApplyVolumes(Runtime);
        Show();
        // The effects slider answers with a click at its new loudness.
        if (channel != VolumeChannel.Music && click != null) click.Play();
    }

    private void Show()
    {
        fill.FillAmount = slider.Value;
        var track = slider.GetComponent<UIRect>();
        if (track != null) knob.AnchoredPosition = new System.Numerics.Vector2(slider.Value * track.Size.X, 0f);
        percent.Value = PercentText[slider.Step];
    }

    // Made once: the label changes while a slider is dragged.
    private static readonly string[] PercentText = Enumerable.Range(0, PlayerSettings.VolumeSteps + 1)
        .Select(i => (i * 100 / PlayerSettings.VolumeSteps).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%").ToArray();
}
