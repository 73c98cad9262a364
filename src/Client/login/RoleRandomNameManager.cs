using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.MsgHandle;

/// <summary>
/// Random names handed out by the server, kept per role gender. The create-role state starts it on entry and
/// clears it on exit; it is not a registered manager.
/// </summary>
public class RoleRandomNameManager : BaseSingle<RoleRandomNameManager>
{
    /// <summary>Seconds a pending request may take before the local name tables are used instead.</summary>
    public const float OverdueSeconds = 5f;

    /// <summary>Seconds during which a repeated request for the same gender is suppressed.</summary>
    public const float RequestCoolDown = 0.2f;

    private readonly List<string> m_UsedNameList = [];
    private readonly Dictionary<int, List<string>> m_RandomNameDict = [];
    private int m_RequestGender;
    private float m_RequestTime = -1f;
    private float m_CDTime;

    public override void OnInit()
    {
        isInited = true;
        RequestRoleRandomName(LoginManager.GetInstance().m_RoleGender);
    }

    public void RequestRoleRandomName(int gender)
    {
        var now = Time.GameTime;
        if (now < m_CDTime && gender == m_RequestGender)
        {
            return;
        }

        m_RequestGender = gender;
        m_CDTime = now + RequestCoolDown;
        LoginMsgHandler.SendRandRoleNameRequest(gender);
        m_RequestTime = now;
    }

    /// <summary>A server name not handed out yet for the current gender; none (and a new request) when they ran out.</summary>
    public string? GetRoleRandomName()
    {
        var gender = LoginManager.GetInstance().m_RoleGender;
        if (m_RandomNameDict.TryGetValue(gender, out var list))
        {
            while (list.Count > 0)
            {
                var name = list[^1];
                list.RemoveAt(list.Count - 1);
                if (!string.IsNullOrEmpty(name) && !m_UsedNameList.Contains(name))
                {
                    m_UsedNameList.Add(name);
                    return name;
                }
            }
        }

        RequestRoleRandomName(gender);
        return null;
    }

    public List<string>? GetRoleRandomNameList(int sex) => m_RandomNameDict.TryGetValue(sex, out var list) ? list : null;

    /// <summary>True when a request is pending for more than 5 s of game time.</summary>
    public bool IsUseLocalRandomName() => m_RequestTime > 0f && Time.GameTime - m_RequestTime > OverdueSeconds;

    /// <summary>
    /// Files the answer's names: male names under the male gender (1), female names under the female gender
    /// (2), and the names for the gender asked for also under that gender, so a request for gender 0 (the value
    /// role creation starts from) is answered too.
    /// </summary>
    public void OnRandomRoleNameResponse(PBMsgRoleRandomNameResponse? pb)
    {
        if (pb == null)
        {
            return;
        }

        m_RequestTime = -1f;
        Append((int)EGenderType.EGender_Male, pb.male_name);
        Append((int)EGenderType.EGender_Female, pb.female_name);
        if (m_RequestGender is not ((int)EGenderType.EGender_Male or (int)EGenderType.EGender_Female))
        {
            Append(m_RequestGender, pb.male_name);
            Append(m_RequestGender, pb.female_name);
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_RandomNameList_Changed, false, 0f);
    }

    public override void Clear()
    {
        m_UsedNameList.Clear();
        m_RandomNameDict.Clear();
        m_RequestTime = -1f;
        m_CDTime = 0f;
        m_RequestGender = 0;
        isInited = false;
    }

    private void Append(int gender, List<string> names)
    {
        if (names.Count == 0)
        {
            return;
        }

        if (!m_RandomNameDict.TryGetValue(gender, out var list))
        {
            list = [];
            m_RandomNameDict[gender] = list;
        }

        list.AddRange(names);
    }
}
