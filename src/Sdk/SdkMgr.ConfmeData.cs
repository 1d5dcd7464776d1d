namespace SDK;

public partial class SdkMgr
{
    /// <summary>The native configuration flags; each false when missing from the text.</summary>
    public class ConfmeData
    {
        public bool ck_flag;
        public bool tly_flag;
        public bool forbid_red_envelope;
        public bool forbid_used;
        public bool ok_spin_flag;
        public bool dir_flag;
        public bool recog_ire;
        public bool recog_tf;
        public bool forbid_pai;
        public bool ysdk_flag;
    }
}
