#nullable enable
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Room;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>One row of the participant list: the player's position, name and role, and the presenter's switch of its microphone.</summary>
public class PhotonPlayerListItem : Component
{
    public const string HostRoleText = "(Host)";

    public RoomPlayer? PhotonNetworkPlayer;
    public string PhotonNetworkPlayerNickName = "";
    public Label? m_PlayerIndexText, m_PlayerNameText, m_PlayerRoleText;
    /// <summary>On: the player's microphone is on.</summary>
    public CustomToggleButton? m_MutePlayerMic;

    public void setPlayerName(int index, string name)
    {
        setPlayerName(name);
        if (m_PlayerIndexText) m_PlayerIndexText!.text = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void setPlayerName(string name)
    {
        PhotonNetworkPlayerNickName = name ?? "";
        if (m_PlayerNameText) m_PlayerNameText!.text = PhotonNetworkPlayerNickName;
    }

    public void setPhotonPlayer(RoomPlayer player) => PhotonNetworkPlayer = player;

    /// <summary>The role label, and the microphone switch: operable only on the presenter's device, never shown on one's own row.</summary>
    public void setPhotonPlayerRoleInRoom(bool isMe, bool isHost, bool isRoomMaster)
    {
        if (m_PlayerRoleText) m_PlayerRoleText!.text = isHost ? HostRoleText : "";
        setMuteToggleButtonInteractiveState(isRoomMaster);
        ShowHideMuteToggleButtonObject(!isMe);
    }

    public void setMuteStateToggle(bool on)
    {
        if (m_MutePlayerMic) m_MutePlayerMic!.IsToggleOn = on;
    }

    public void setMuteToggleButtonInteractiveState(bool interactable)
    {
        if (m_MutePlayerMic) m_MutePlayerMic!.IsInteractable = interactable;
    }

    public void ShowHideMuteToggleButtonObject(bool shown)
    {
        if (m_MutePlayerMic) m_MutePlayerMic!.node.SetActive(shown);
    }

    public void setMuteToggleButtonState(bool shown) => ShowHideMuteToggleButtonObject(shown);

    /// <summary>The microphone switch's state; true without a switch.</summary>
    public bool MicOn => !m_MutePlayerMic || m_MutePlayerMic!.IsToggleOn;
}
