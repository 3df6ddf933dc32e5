namespace Quellmoor.Game;

/// <summary>Invites friends: the invitation text with the store page link goes to the share sheet (on the desktop, the clipboard).</summary>
public class Share : Behaviour
{
    public const string Title = "Quellmoor";
    public const string Invitation = "Hey! I am playing this awesome game, and want to challenge you. Download now: ";

    public string app_url = "";

    /// <summary>Says what became of the invitation.</summary>
    public Notice? notice;

    protected override void Start() => app_url = RewardSettings.Current.StoreLink;

    public void ShareScreen() => StartCoroutine(TakeSSAndShare());

    public IEnumerator TakeSSAndShare()
    {
        yield return WaitForEndOfFrame.Instance;
        var result = World.Platform.Share.Share(Title, Invitation + app_url);
        switch (result)
        {
            case ShareResult.CopiedToClipboard:
                notice?.Show("Invitation copied");
                break;
            case ShareResult.Failed:
                notice?.Show("The invitation could not be copied.");
                break;
        }
    }
}
