/// <summary>The market a build is made for.</summary>
public enum Country
{
    CN = 0,
    EN = 1,
    BR = 2,
    ID = 3,
}
