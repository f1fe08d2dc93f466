using System.Numerics;
using Engine;
using Engine.UI;

public sealed partial class PatchWindow
{
    /// <summary>One pooled message box: a copy of the window's box template with a text and one or two buttons.</summary>
    public sealed class MessageBox
    {
        private static readonly Vector2 OneButtonYesPosition = new(0, -126);
        private static readonly Vector2 TwoButtonYesPosition = new(-178, -126);

        private SceneObject? _cloneObject;
        private TextLabel? _content;
        private Button? _btnYes;
        private Button? _btnNo;
        private Action? _clickYes;
        private Action? _clickNo;

        /// <summary>Whether the box is shown (a free box is inactive).</summary>
        public bool ActiveSelf => IsShown;

        /// <summary>Whether the box is shown; the launcher's own code asks this (the game code's name for it is <see cref="ActiveSelf"/>).</summary>
        internal bool IsShown => _cloneObject != null && _cloneObject.IsShown;

        /// <summary>The box's object, for tests and diagnostics.</summary>
        internal SceneObject? Object => _cloneObject;

        /// <summary>The message shown, for tests and diagnostics.</summary>
        internal string ContentText => _content?.Text ?? "";

        /// <summary>Whether the cancel button is shown.</summary>
        internal bool ShowsCancel => _btnNo != null && _btnNo.Owner.IsShown;

        internal Button? YesButton => _btnYes;

        public void Create(SceneObject cloneObject)
        {
            _cloneObject = cloneObject;
            _content = cloneObject.FindChild("txt_content")?.Get<TextLabel>();
            _btnYes = cloneObject.FindChild("btn_yes")?.Get<Button>();
            _btnYes?.AddClickAction(OnClickYes);
            _btnNo = cloneObject.FindChild("btn_no")?.Get<Button>();
            _btnNo?.AddClickAction(OnClickNo);
        }

        public void Show(string content, Action? clickYes)
        {
            SetContent(content);
            SetYesPosition(OneButtonYesPosition);
            _btnNo?.Owner.SetShown(false);
            _clickYes = clickYes;
            _clickNo = null;
            ShowOnTop();
        }

        public void Show(string content, Action? clickYes, Action? clickNo)
        {
            SetContent(content);
            SetYesPosition(TwoButtonYesPosition);
            _btnNo?.Owner.SetShown(true);
            _clickYes = clickYes;
            _clickNo = clickNo;
            ShowOnTop();
        }

        public void Hide()
        {
            SetContent("");
            _cloneObject?.SetShown(false);
        }

        public void OnClickYes()
        {
            _clickYes?.Invoke();
            Hide();
        }

        public void OnClickNo()
        {
            _clickNo?.Invoke();
            Hide();
        }

        private void SetContent(string text)
        {
            if (_content != null) _content.Text = text;
        }

        private void SetYesPosition(Vector2 position)
        {
            AnchoredRect? rect = _btnYes?.Owner.Get<AnchoredRect>();
            if (rect != null) rect.AnchoredPosition = position;
        }

        /// <summary>How many times the box was shown (for the player's watch: a box shown again at once is a new failure).</summary>
        internal int TimesShown { get; private set; }

        private void ShowOnTop()
        {
            if (_cloneObject == null) return;
            TimesShown++;
            _cloneObject.SetShown(true);
            _cloneObject.MoveToLast();
        }
    }
}
